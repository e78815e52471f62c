using Engine;
using VelmoLibrary;

namespace Game.Tests.Scenarios;

/// <summary>Registers stand-in screens: the home screen that starts a battle, the others as screens that do nothing.</summary>
public class StandInUiManager : UiManager
{
    public override void UiInitialize()
    {
        var ui = UiSystem.GetInstance()!;
        Add(ui, typeof(UiHome), typeof(StandInHome));
        foreach (var type in new[] { typeof(UiHeader), typeof(UiBattle), typeof(UiResultClear), typeof(UiResultGameOver) }) Add(ui, type, type);
    }

    private void Add(UiSystem ui, Type key, Type screenType)
    {
        var entity = new Entity(key.Name);
        entity.Transform.SetParent(Transform, false);
        var screen = (UiObject)entity.AddComponent(screenType);
        screen.UiInitialize();
        screen.OnFinishInitialization();
        ui.AddUiObject(key, screen);
    }
}
