/*
 * Opening the control builds two entities directly under the canvas root: a transparent
 * full-canvas blocker, then a list with one row per option. Clicks on either come back through
 * DropdownItem to OnItemClicked, which closes the list and, for a row, sets Value. The list entity
 * itself is the open state, so Show and Hide must keep it and the blocker paired. Value changes go
 * through a clamp to the options and refresh the caption.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice among string options. A click opens a list of the options drawn over the canvas; a click on an
/// option picks it, a click anywhere else closes the list. Listeners hear only real changes of the value.
/// </summary>
public sealed class Dropdown : Selectable
{
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText;

    public Vector4 ListColor = new(0.12f, 0.12f, 0.16f, 0.96f);
    public Vector4 ItemColor = new(0.22f, 0.22f, 0.28f, 1f);
    public Vector4 SelectedItemColor = new(0.35f, 0.55f, 0.95f, 1f);
    public Vector4 ItemTextColor = Vector4.One;

    [Serialized] private List<string> m_Options = new();
    [Serialized] private int m_Value;

    [NotSerialized] public readonly UiEvent<int> OnValueChanged = new();

    private Entity? m_Blocker;
    private Entity? m_List;

    public IReadOnlyList<string> Options => m_Options;

    public bool IsExpanded => IsAlive(m_List);

    /// <summary>The chosen index; set values are clamped to the options (0 when there are none).</summary>
    public int Value
    {
        get => m_Value;
        set
        {
            // Clamping comes before the comparison: with 3 options and value 2, setting 9 gives 2
            // again and notifies nobody.
            int clamped = Clamp(value);
            if (clamped == m_Value) return;
            m_Value = clamped;
            RefreshShownValue();
            OnValueChanged.Invoke(clamped);
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        m_Value = Clamp(value);
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value becomes 0 without notifying.</summary>
    public void ClearOptions()
    {
        m_Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var option in options) m_Options.Add(option ?? "");
        // The index stays as it was, but filling an empty list gives index 0 a text, so the
        // caption has to catch up.
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The bound check covers the empty list, where the value is 0 but no option 0 exists.
        if (CaptionText != null) CaptionText.Value = m_Value < m_Options.Count ? m_Options[m_Value] : "";
    }

    /// <summary>Opens the option list over the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || m_Options.Count == 0) return;
        var canvas = Entity.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.RectTransform;
        var own = ((RectTransform)Transform).CanvasRect;
        float itemHeight = MathF.Max(1f, own.Height);
        // Y grows upwards, so own.Y is the control's bottom edge. On a 960 high canvas, a control
        // at Y 100, 40 high, with 3 options needs 120: below would end at -20, so top becomes 260
        // and the list spans 140 to 260. If neither side fits, it stays below.
        float listHeight = itemHeight * m_Options.Count;
        // below the control when it fits, otherwise above it
        float top = own.Y - listHeight >= 0f || own.Y + own.Height + listHeight > canvas.Size.Y ? own.Y : own.Y + own.Height + listHeight;

        // Created before the list, so the list draws later and its rows win the ray cast over the
        // blocker.
        m_Blocker = Entity.CreateWith<RectTransform>("Dropdown Blocker", root);
        ((RectTransform)m_Blocker.Transform).StretchToParent();
        var blockerImage = m_Blocker.AddComponent<Image>();
        // Zero alpha still catches clicks, because the ray cast tests the alpha of canvas groups
        // and not the graphic's colour.
        blockerImage.Color = Vector4.Zero;
        m_Blocker.AddComponent<DropdownItem>().Init(this, -1);

        m_List = Entity.CreateWith<RectTransform>("Dropdown List", root);
        var listRect = (RectTransform)m_List.Transform;
        // Both anchors at the canvas's bottom-left corner and a top-left pivot let the position be
        // given directly in canvas coordinates.
        listRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        listRect.Pivot = new Vector2(0f, 1f);
        listRect.AnchoredPosition = new Vector2(own.X, top);
        listRect.SizeDelta = new Vector2(own.Width, listHeight);
        m_List.AddComponent<Image>().Color = ListColor;

        for (int i = 0; i < m_Options.Count; i++) AddItem(listRect, i, itemHeight);
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        DestroyImmediate(m_List);
        DestroyImmediate(m_Blocker);
        m_List = null;
        m_Blocker = null;
    }

    internal void OnItemClicked(int index)
    {
        // Closing first means listeners of the value change already find the list closed. The
        // blocker's index -1 only closes.
        Hide();
        if (index >= 0) Value = index;
    }

    internal override void OnPointerClick()
    {
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list hangs under the canvas root, not under this element, so it would stay on screen
        // if not removed here.
        Hide();
    }

    private void AddItem(RectTransform list, int index, float itemHeight)
    {
        var item = Entity.CreateWith<RectTransform>("Item " + index, list);
        var rect = (RectTransform)item.Transform;
        rect.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        rect.Pivot = new Vector2(0.5f, 1f);
        // Rows hang from the list's top edge: at height 40, row 2 starts 80 down and is 36 tall,
        // leaving a 4 pixel gap.
        rect.AnchoredPosition = new Vector2(0f, -index * itemHeight);
        rect.SizeDelta = new Vector2(-8f, itemHeight - 4f);
        var image = item.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        image.CornerRadius = MathF.Min(12f, itemHeight * 0.25f);
        image.Color = index == m_Value ? SelectedItemColor : ItemColor;
        item.AddComponent<DropdownItem>().Init(this, index);

        var label = Entity.CreateWith<RectTransform>("Label", rect);
        var labelRect = (RectTransform)label.Transform;
        labelRect.StretchToParent();
        labelRect.SizeDelta = new Vector2(-24f, 0f);
        var text = label.AddComponent<Text>();
        text.Value = m_Options[index];
        text.FontSize = CaptionText?.FontSize ?? itemHeight * 0.5f;
        text.Font = CaptionText?.Font;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = ItemTextColor;
    }

    /// <summary>
    /// Math.Clamp throws when the maximum is below the minimum, which an empty list would cause
    /// with -1.
    /// </summary>
    private int Clamp(int value) => m_Options.Count == 0 ? 0 : Math.Clamp(value, 0, m_Options.Count - 1);
}
