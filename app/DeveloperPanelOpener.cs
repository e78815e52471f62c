using Engine;
using Game;
using VelmoLibrary;

namespace App;

/// <summary>
/// Opens the header's developer panel once the game has started (<c>--developer-panel</c>): the game itself offers
/// no way to open it, and developers and the smoke run want to see it.
/// </summary>
internal sealed class DeveloperPanelOpener : Behaviour
{
    public static void Attach() => new Entity("DeveloperPanelOpener").AddComponent<DeveloperPanelOpener>();

    protected override void OnUpdate()
    {
        if (GameManager.GetInstance() is not { IsStarted: true }) return;
        var header = UiSystem.GetInstance()?.GetUiObject<UiHeader>();
        if (header == null || !header.IsActive()) return;
        header.m_DebugButton.OnClick.Invoke();
        Destroy(Entity);
    }
}
