using Engine;
using Engine.UI;
using VelmoLibrary;

namespace Game;

/// <summary>
/// Creates every screen once, from the designer's setup list, under the UI canvas, and registers each with the
/// UI system under the class its record names. The list order is the drawing order.
/// </summary>
public class UiManager : Singleton<UiManager>
{
    public Transform? m_CanvasTransform;
    public RectTransform? m_CanvasRectTransform;
    public List<UiSetup> m_UiObjectSetupList = new();

    // only screen classes can be named, so a record cannot make the game create anything else
    private static readonly Dictionary<string, Type> ms_ScreenTypes = typeof(UiManager).Assembly.GetTypes()
        .Where(t => typeof(UiObject).IsAssignableFrom(t) && !t.IsAbstract)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    public virtual void UiInitialize()
    {
        var parent = m_CanvasTransform ?? throw new InvalidOperationException("UiManager has no canvas to put the screens under.");
        foreach (var setup in m_UiObjectSetupList) CreateUiObject(setup, parent);
    }

    public RectTransform? GetCanvasRectTransform() => m_CanvasRectTransform;

    private Type? CreateUiObject(UiSetup setup, Transform parentTransform)
    {
        if (!ms_ScreenTypes.TryGetValue(setup.m_ClassName ?? "", out var type))
        {
            Log.Error("UiManager:CreateUiObject:存在しないクラス名です" + setup.m_ClassName);
            return null;
        }
        var template = setup.m_UiObjectPrefab
            ?? throw new InvalidOperationException($"UiManager: the record of {setup.m_ClassName} has no screen template.");
        // a screen registered under another class would only fail later, when the game fetches it by type
        if (!type.IsInstanceOfType(template))
            throw new InvalidOperationException($"UiManager: the template '{template.Entity.Name}' carries a {template.GetType().Name}, not the {setup.m_ClassName} its record names.");

        var uiSystem = UiSystem.GetInstance() ?? throw new InvalidOperationException("UiManager needs the UI system to register the screens with.");
        if (uiSystem.IsUiObjectExist(type))
            throw new InvalidOperationException($"UiManager: a second record names {setup.m_ClassName}; each screen class has one record.");

        var screen = Instantiate(template);
        screen.Entity.SetActive(false);
        screen.Transform.SetParent(parentTransform, worldPositionStays: false);
        screen.SetUiTag(0);
        uiSystem.AddUiObject(type, screen);
        return type;
    }
}
