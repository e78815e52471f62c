using VelmoLibrary;

namespace Game;

/// <summary>The battle flow: home, ready, waves, result.</summary>
public class BattleManager : Singleton<BattleManager>
{
    public int m_CurStageNum;

    public int GetCurStageNum() => m_CurStageNum;

    public virtual void ManagerInitialize()
    {
    }

    public virtual void ManagerUpdate()
    {
    }

    public virtual void ManagerFixedUpdate()
    {
    }

    public virtual void ManagerLateUpdate()
    {
    }
}
