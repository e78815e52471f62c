using System.Reflection;
using Engine;
using Engine.UI;
using VelmoLibrary;

namespace Game.Tests.Scenarios;

/// <summary>
/// Registers the game's screens built in code, each reference field filled by a bare child object, so they
/// work without their authored looks. The header stays out: the battle flow does without it.
/// </summary>
public class StandInUiManager : UiManager
{
    public override void UiInitialize()
    {
        var ui = UiSystem.GetInstance()!;
        var canvas = Canvas.Create("Canvas", new System.Numerics.Vector2(540, 960));
        foreach (var type in new[] { typeof(UiHome), typeof(UiBattle), typeof(UiResultClear), typeof(UiResultGameOver) })
        {
            var screen = Build(type, canvas.Transform);
            screen.Entity.SetActive(false);
            screen.UiInitialize();
            ui.AddUiObject(type, screen);
        }
    }

    private static UiObject Build(Type type, Transform parent)
    {
        var entity = Entity.CreateWith<RectTransform>(type.Name, parent);
        var screen = (UiObject)entity.AddComponent(type);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetValue(screen) != null) continue;
            var child = Entity.CreateWith<RectTransform>(field.Name, entity.Transform);
            if (field.FieldType == typeof(Entity)) field.SetValue(screen, child);
            else if (field.FieldType == typeof(Transform)) field.SetValue(screen, child.Transform);
            else if (field.FieldType == typeof(UiCommonNumber)) field.SetValue(screen, Digit(child));
            else if (typeof(Component).IsAssignableFrom(field.FieldType)) field.SetValue(screen, child.AddComponent(field.FieldType));
        }
        return screen;
    }

    /// <summary>A combo digit: an image with a blank sprite for each value.</summary>
    private static UiCommonNumber Digit(Entity entity)
    {
        entity.AddComponent<Image>();
        var digit = entity.AddComponent<UiCommonNumber>();
        var blank = Sprite.Create(UiTexture.FromPixels("digit", 1, 1, [255, 255, 255, 255]));
        for (int i = 0; i < 10; i++) digit.m_NumSpriteList.Add(blank);
        entity.SetActive(false);
        return digit;
    }
}
