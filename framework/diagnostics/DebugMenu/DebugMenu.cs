using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;

namespace VelmoLibrary;

/// <summary>
/// A debug window over the UI canvas: a title bar that drags the window and closes it, a strip of tabs, and
/// one scrolling page per tab listing the fields of an object marked with <see cref="DebugMenuFieldAttribute"/>.
/// Each field gets a control by its type: bool a toggle, int, float and string an entry field, a field with
/// <see cref="DebugMenuDropdownAttribute"/> a dropdown, an <see cref="Action"/> a button; other types are shown
/// as text. Read-only fields are shown but not editable. Fields with <see cref="DebugMenuSaveAttribute"/> take
/// their saved value when added and save every edit.
/// </summary>
public sealed class DebugMenu : Behaviour
{
    private const float HEADER_HEIGHT = 50f;
    private const float TABS_HEIGHT = 100f;
    private const float ROW_HEIGHT = 90f;
    private const float ROW_GAP = 10f;
    private const float MARGIN = 20f;
    private const float LABEL_SIZE = 40f;
    private const BindingFlags FIELD_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Vector4 ms_WindowColor = new(0.12f, 0.12f, 0.16f, 0.92f);
    private static readonly Vector4 ms_HeaderColor = new(1f, 0.85f, 0.4f, 1f);
    private static readonly Vector4 ms_Black = new(0f, 0f, 0f, 1f);

    private readonly List<DebugMenuField> m_Fields = new();
    private readonly List<Action> m_Refreshers = new();
    private readonly Dictionary<string, RectTransform> m_Pages = new();
    private DebugMenuTabs? m_Tabs;
    private RectTransform? m_PageArea;
    private ScrollRect? m_PageScroll;
    private string? m_CurrentPage;

    public IReadOnlyList<DebugMenuField> Fields => m_Fields;

    public string? CurrentPage => m_CurrentPage;

    public DebugMenuTabs? Tabs => m_Tabs;

    /// <summary>Builds the window over its parent element; run once.</summary>
    public void Setup(string title)
    {
        if (IsAlive(m_Tabs)) throw new InvalidOperationException("The debug menu is already set up.");
        var self = DebugMenuStyle.Rect(Entity);
        self.Pivot = new Vector2(0.5f, 0.5f);
        self.StretchToParent();
        self.SizeDelta = new Vector2(-2f * MARGIN, -2f * MARGIN);
        DebugMenuStyle.AddSlicedImage(Entity, DebugMenuUtility.GenerateRectTexture(DebugMenuStyle.SPRITE_SIZE), ms_WindowColor);

        var header = Entity.CreateWith<RectTransform>("Header", self).AddComponent<DebugMenuWindowHeader>();
        header.Setup(title, OnHeaderDrag, () => Entity.SetActive(false));

        var body = DebugMenuStyle.Child("Body", self);
        DebugMenuStyle.Place(body, new Vector2(0.5f, 0f), Vector2.Zero, Vector2.One, new Vector2(0f, -HEADER_HEIGHT));
        m_Tabs = Entity.CreateWith<RectTransform>("Tabs", body).AddComponent<DebugMenuTabs>();
        m_Tabs.Setup();

        m_PageArea = DebugMenuStyle.Child("Pages", body);
        DebugMenuStyle.Place(m_PageArea, new Vector2(0.5f, 0f), Vector2.Zero, Vector2.One, new Vector2(-MARGIN, -TABS_HEIGHT - ROW_GAP));
        m_PageArea.Entity.AddComponent<Image>();
        m_PageArea.Entity.AddComponent<Mask>().ShowMaskGraphic = false;
        m_PageScroll = m_PageArea.Entity.AddComponent<ScrollRect>();
        m_PageScroll.Horizontal = false;
        m_PageScroll.DecelerationRate = 0.0001f;
        m_PageScroll.ScrollSensitivity = 50f;
    }

    /// <summary>Adds a tab listing the marked fields of <paramref name="target"/>; the first tab added is shown.</summary>
    public void AddTarget(string menuName, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!IsAlive(m_Tabs) || m_PageArea == null) throw new InvalidOperationException("DebugMenu.Setup must run before targets are added.");
        if (m_Pages.ContainsKey(menuName)) throw new ArgumentException($"The debug menu already has a tab '{menuName}'.", nameof(menuName));

        var page = DebugMenuStyle.Child(menuName, m_PageArea);
        int rows = 0;
        foreach (var info in target.GetType().GetFields(FIELD_FLAGS))
        {
            var shown = info.GetCustomAttribute<DebugMenuFieldAttribute>();
            if (shown == null) continue;
            if (info.GetCustomAttribute<DebugMenuHeaderAttribute>() is { } header)
            {
                var title = Row(page, rows++);
                var text = DebugMenuStyle.AddText(title.Entity, header.m_HeaderName, ms_HeaderColor);
                text.FontSize = LABEL_SIZE;
                text.Alignment = TextAnchor.LowerLeft;
            }
            m_Fields.Add(AddField(Row(page, rows++), info, shown, target));
        }
        DebugMenuStyle.Place(page, new Vector2(0.5f, 1f), new Vector2(0f, 1f), Vector2.One, new Vector2(0f, rows * ROW_HEIGHT));
        page.Entity.SetActive(false);
        m_Pages.Add(menuName, page);
        m_Tabs!.AddMenu(menuName, () => ShowMenu(menuName));
        if (m_CurrentPage == null) ShowMenu(menuName);
    }

    /// <summary>Shows one tab's page, its controls showing the fields' current values.</summary>
    public void ShowMenu(string menuName)
    {
        if (!m_Pages.TryGetValue(menuName, out var page)) return;
        foreach (var (name, other) in m_Pages) other.Entity.SetActive(name == menuName);
        page.AnchoredPosition = Vector2.Zero;
        m_PageScroll!.Content = page;
        m_CurrentPage = menuName;
        foreach (var refresh in m_Refreshers) refresh();
    }

    private void OnHeaderDrag(PointerEventData eventData)
    {
        var rect = (RectTransform)Transform;
        float scale = rect.Canvas?.ScaleFactor ?? 1f;
        rect.AnchoredPosition += eventData.Delta / scale;
    }

    private static RectTransform Row(RectTransform page, int index)
    {
        var row = DebugMenuStyle.Child("Row", page);
        DebugMenuStyle.Place(row, new Vector2(0.5f, 1f), new Vector2(0f, 1f), Vector2.One, new Vector2(0f, ROW_HEIGHT - ROW_GAP));
        row.AnchoredPosition = new Vector2(0f, -index * ROW_HEIGHT);
        return row;
    }

    private DebugMenuField AddField(RectTransform row, FieldInfo info, DebugMenuFieldAttribute shown, object target)
    {
        var field = new DebugMenuField(info);
        var save = info.GetCustomAttribute<DebugMenuSaveAttribute>();
        if (save != null && save.LoadSavedValue() && save.GetDefault() is { } saved && info.FieldType.IsInstanceOfType(saved) && !info.IsInitOnly)
            info.SetValue(target, saved);

        var label = DebugMenuStyle.Child("Label", row);
        DebugMenuStyle.Place(label, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero);
        var labelText = DebugMenuStyle.AddText(label.Entity, shown.m_FieldName ?? info.Name, Vector4.One);
        labelText.FontSize = LABEL_SIZE;
        labelText.Alignment = TextAnchor.MiddleLeft;

        var slot = DebugMenuStyle.Child("Control", row);
        DebugMenuStyle.Place(slot, new Vector2(1f, 0.5f), new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero);

        var type = KindOf(info);
        bool editable = info.GetCustomAttribute<DebugMenuReadonlyAttribute>() == null && !info.IsInitOnly;
        void Store(object value)
        {
            info.SetValue(target, value);
            save?.SetDefault(value);
        }

        Selectable? control = type switch
        {
            DebugMenuField.E_TYPE.BOOL => AddToggle(slot, () => (bool)info.GetValue(target)!, v => Store(v)),
            DebugMenuField.E_TYPE.INT => AddEntry(slot, ContentType.IntegerNumber, () => Text(info.GetValue(target)),
                s => { if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) Store(v); }),
            DebugMenuField.E_TYPE.FLOAT => AddEntry(slot, ContentType.Standard, () => Text(info.GetValue(target)),
                s => { if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) Store(v); }),
            DebugMenuField.E_TYPE.STRING => AddEntry(slot, ContentType.Standard, () => Text(info.GetValue(target)), s => Store(s)),
            DebugMenuField.E_TYPE.DROPDOWN => AddDropdown(slot, info, target, Store),
            DebugMenuField.E_TYPE.ACTION => AddButton(slot, () => ((Action?)info.GetValue(target))?.Invoke()),
            _ => null,
        };
        if (control == null)
        {
            var value = DebugMenuStyle.AddText(slot.Entity, "", Vector4.One);
            value.FontSize = LABEL_SIZE;
            m_Refreshers.Add(() => value.Value = Text(info.GetValue(target)));
        }
        else if (!editable)
        {
            control.Interactable = false;
        }
        field.SetSubInfo(type, control);
        return field;
    }

    /// <summary>The control kind for a field; types the menu cannot edit are shown as text.</summary>
    internal static DebugMenuField.E_TYPE KindOf(FieldInfo info)
    {
        var type = info.FieldType;
        if (info.GetCustomAttribute<DebugMenuDropdownAttribute>() != null && (type == typeof(string) || type == typeof(int)))
            return DebugMenuField.E_TYPE.DROPDOWN;
        if (type == typeof(bool)) return DebugMenuField.E_TYPE.BOOL;
        if (type == typeof(int)) return DebugMenuField.E_TYPE.INT;
        if (type == typeof(float)) return DebugMenuField.E_TYPE.FLOAT;
        if (type == typeof(string)) return DebugMenuField.E_TYPE.STRING;
        if (type == typeof(Action)) return DebugMenuField.E_TYPE.ACTION;
        return DebugMenuField.E_TYPE.NONE;
    }

    private Toggle AddToggle(RectTransform slot, Func<bool> read, Action<bool> write)
    {
        var box = DebugMenuStyle.Child("Toggle", slot);
        DebugMenuStyle.Place(box, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(ROW_HEIGHT - ROW_GAP, ROW_HEIGHT - ROW_GAP));
        DebugMenuStyle.AddSlicedImage(box.Entity, DebugMenuUtility.GenerateSunkenRectTexture(DebugMenuStyle.SPRITE_SIZE), Vector4.One);
        var mark = DebugMenuStyle.Child("Checkmark", box);
        DebugMenuStyle.StretchFill(mark);
        var markImage = mark.Entity.AddComponent<Image>();
        markImage.Sprite = Sprite.Create(DebugMenuUtility.GenerateCheckmarkTexture(DebugMenuStyle.SPRITE_SIZE));
        markImage.RaycastTarget = false;
        var toggle = box.Entity.AddComponent<Toggle>();
        toggle.Checkmark = markImage;
        toggle.SetIsOnWithoutNotify(read());
        toggle.OnValueChanged.AddListener(v => write(v));
        m_Refreshers.Add(() => toggle.SetIsOnWithoutNotify(read()));
        return toggle;
    }

    private InputField AddEntry(RectTransform slot, ContentType content, Func<string> read, Action<string> write)
    {
        var (box, text) = AddBox(slot, "InputField", DebugMenuUtility.GenerateSunkenRectTexture(DebugMenuStyle.SPRITE_SIZE), "");
        var entry = box.AddComponent<InputField>();
        entry.ContentType = content;
        entry.TextComponent = text;
        entry.Text = read();
        // an entry that does not parse goes back to the field's value
        entry.OnEndEdit.AddListener(s =>
        {
            write(s);
            entry.Text = read();
        });
        m_Refreshers.Add(() => entry.Text = read());
        return entry;
    }

    private Dropdown AddDropdown(RectTransform slot, FieldInfo info, object target, Action<object> store)
    {
        var attribute = info.GetCustomAttribute<DebugMenuDropdownAttribute>()!;
        var owner = target.GetType();
        var listField = owner.GetField(attribute.m_ListFieldName, FIELD_FLAGS)
            ?? throw new ArgumentException($"'{owner.Name}.{info.Name}' names the choice list '{attribute.m_ListFieldName}', which '{owner.Name}' does not have.");
        var changed = string.IsNullOrEmpty(attribute.m_ChangedCallbackFunc)
            ? null
            : owner.GetMethod(attribute.m_ChangedCallbackFunc, FIELD_FLAGS, Type.EmptyTypes)
              ?? throw new ArgumentException($"'{owner.Name}.{info.Name}' names the method '{attribute.m_ChangedCallbackFunc}', which '{owner.Name}' does not have without parameters.");

        var (box, caption) = AddBox(slot, "Dropdown", DebugMenuUtility.GenerateConvexRectTexture(DebugMenuStyle.SPRITE_SIZE), "");
        var dropdown = box.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;

        List<string> Choices() => listField.GetValue(target) is IEnumerable items ? items.Cast<object?>().Select(Text).ToList() : new List<string>();
        int Chosen(List<string> choices) => info.GetValue(target) switch
        {
            int index => index,
            string text => Math.Max(0, choices.IndexOf(text)),
            _ => 0,
        };
        void Refresh()
        {
            var choices = Choices();
            dropdown.ClearOptions();
            dropdown.AddOptions(choices);
            dropdown.SetValueWithoutNotify(Chosen(choices));
        }
        Refresh();
        dropdown.OnValueChanged.AddListener(index =>
        {
            var choices = Choices();
            if (index >= choices.Count) return;
            store(info.FieldType == typeof(int) ? index : choices[index]);
            changed?.Invoke(target, null);
        });
        m_Refreshers.Add(Refresh);
        return dropdown;
    }

    private static Button AddButton(RectTransform slot, Action onClick)
    {
        var (box, _) = AddBox(slot, "Button", DebugMenuUtility.GenerateConvexRectTexture(DebugMenuStyle.SPRITE_SIZE), "Run");
        var button = box.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A panel filling the control slot with a black label over it.</summary>
    private static (Entity Box, Text Label) AddBox(RectTransform slot, string name, UiTexture texture, string label)
    {
        var box = DebugMenuStyle.Child(name, slot);
        DebugMenuStyle.StretchFill(box);
        DebugMenuStyle.AddSlicedImage(box.Entity, texture, Vector4.One);
        var textRect = DebugMenuStyle.Child("Text", box);
        DebugMenuStyle.StretchFill(textRect);
        var text = DebugMenuStyle.AddText(textRect.Entity, label, ms_Black);
        text.FontSize = LABEL_SIZE;
        return (box.Entity, text);
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
