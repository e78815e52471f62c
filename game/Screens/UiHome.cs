using System.Numerics;
using VelmoLibrary;

namespace Game;

/// <summary>The title screen: the next touch anywhere starts the battle.</summary>
public class UiHome : UiObject
{
    private readonly Action<Vector2> m_OnTouchStart;

    public UiHome() => m_OnTouchStart = _ => BattleManager.GetInstance()!.BattleReady();

    public override void UiActivate()
    {
        base.UiActivate();
        // removed first, so showing the screen again before a touch never makes one touch start two battles
        var input = InputManager.GetInstance()!;
        input.RemoveTouchStartAtOnceCallback(m_OnTouchStart);
        input.AddTouchStartAtOnceCallback(m_OnTouchStart);
        Entity.SetActive(true);
    }

    public override void UiDeactivate()
    {
        base.UiDeactivate();
        Entity.SetActive(false);
    }
}
