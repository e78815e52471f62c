using System.Numerics;
using Engine;
using Engine.UI;

namespace VelmoLibrary;

/// <summary>
/// A strip of tab buttons, 100 units high across the top of its parent, scrolled sideways when the tabs
/// outgrow it. <see cref="Setup"/> builds it once on its own rectangle element.
/// </summary>
public sealed class DebugMenuTabs : Behaviour
{
    private const float STRIP_HEIGHT = 100f;
    private const float TAB_WIDTH = 300f;
    private const float TAB_SPACING = 10f;

    private Entity? m_MenuRoot;
    private readonly Dictionary<string, Entity> m_Tabs;

    public DebugMenuTabs() => m_Tabs = new Dictionary<string, Entity>();

    /// <summary>The element holding the tab buttons; null before <see cref="Setup"/>.</summary>
    public Entity? MenuRoot => m_MenuRoot;

    public void Setup()
    {
        var self = DebugMenuStyle.Rect(Entity);
        DebugMenuStyle.AddSlicedImage(Entity, DebugMenuUtility.GenerateRectTexture(DebugMenuStyle.SPRITE_SIZE), new Vector4(1f, 1f, 1f, 0.25f));
        var scroll = Entity.AddComponent<ScrollRect>();
        scroll.DecelerationRate = 0.0001f;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.ScrollSensitivity = 50f;
        // a strip only scrolls sideways, so the wheel moves it sideways too
        scroll.Vertical = false;
        DebugMenuStyle.Place(self, new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, STRIP_HEIGHT));

        var viewport = DebugMenuStyle.Child("Viewport", self);
        viewport.Entity.AddComponent<Image>();
        viewport.Entity.AddComponent<Mask>().ShowMaskGraphic = false;
        DebugMenuStyle.StretchFill(viewport);

        var content = DebugMenuStyle.Child("Content", viewport);
        content.Entity.AddComponent<Image>();
        content.Entity.AddComponent<Mask>().ShowMaskGraphic = false;
        DebugMenuStyle.Place(content, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero);
        var row = content.Entity.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = TAB_SPACING;
        row.ChildControlWidth = false;
        row.ChildControlHeight = true;
        content.Entity.AddComponent<ContentSizeFitter>().FitHorizontalPreferred = true;
        m_MenuRoot = content.Entity;

        scroll.Viewport = viewport;
        scroll.Content = content;
    }

    /// <summary>Adds a tab whose click calls <paramref name="onSubmit"/>; a name already added keeps its first tab.</summary>
    public void AddMenu(string menuName, Action onSubmit)
    {
        if (m_Tabs.ContainsKey(menuName)) return;
        if (!IsAlive(m_MenuRoot)) throw new InvalidOperationException("DebugMenuTabs.Setup must run before tabs are added.");
        var tab = DebugMenuStyle.Child("Button", m_MenuRoot!.Transform);
        DebugMenuStyle.AddSlicedImage(tab.Entity, DebugMenuUtility.GenerateConvexRectTexture(DebugMenuStyle.SPRITE_SIZE), Vector4.One);
        tab.Entity.AddComponent<Button>().OnClick.AddListener(onSubmit);
        tab.SizeDelta = new Vector2(TAB_WIDTH, 0f);
        var label = DebugMenuStyle.Child("Text", tab);
        DebugMenuStyle.AddText(label.Entity, menuName, new Vector4(0f, 0f, 0f, 1f));
        m_Tabs.Add(menuName, tab.Entity);
    }

    public void RemoveMenu(string menuName)
    {
        if (!m_Tabs.Remove(menuName, out var tab)) return;
        Destroy(tab);
    }

    public void SetVisible(string menuName, bool isVisible)
    {
        foreach (var (name, tab) in m_Tabs)
        {
            if (name == menuName && IsAlive(tab)) tab.SetActive(isVisible);
        }
    }
}
