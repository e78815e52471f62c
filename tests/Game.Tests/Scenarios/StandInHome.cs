using VelmoLibrary;

namespace Game.Tests.Scenarios;

/// <summary>A home screen that does what the real one must: start the battle on the next touch after it is shown.</summary>
public class StandInHome : UiObject
{
    private readonly Action<System.Numerics.Vector2> m_OnTouchStart = _ => BattleManager.GetInstance()!.BattleReady();

    public override void UiActivate()
    {
        base.UiActivate();
        InputManager.GetInstance()!.AddTouchStartAtOnceCallback(m_OnTouchStart);
    }

    public override void UiDeactivate()
    {
        base.UiDeactivate();
        InputManager.GetInstance()!.RemoveTouchStartAtOnceCallback(m_OnTouchStart);
    }
}
