using VelmoLibrary;

namespace Game;

/// <summary>The stage list and the current stage.</summary>
public class StageManager : Singleton<StageManager>
{
    public virtual void ManagerInitialize()
    {
    }

    /// <summary>The name of the current stage's object; the argument is not used.</summary>
    public virtual string GetStageName(int stageNum) => "";
}
