using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its element in a row, in sibling order, left to right. Children keep their
/// own sizes unless the group controls them: a controlled width shares the row equally, a controlled height
/// fills it. The row sits in the element by <see cref="ChildAlignment"/>. Applied before each draw and ray cast.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public Padding Padding = new();
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    public bool ChildControlWidth;
    public bool ChildControlHeight;

    // laid out before every draw: the row and its sizes are kept between frames
    private readonly List<RectTransform> m_Row = new();
    private Vector2[] m_Sizes = [];

    /// <summary>The width the row needs: padding, the active children's widths and the spacing between them.</summary>
    public float PreferredWidth()
    {
        var children = RowChildren();
        float width = Padding.Left + Padding.Right + Spacing * MathF.Max(0, children.Count - 1);
        for (int i = 0; i < children.Count; i++) width += children[i].Size.X;
        return width;
    }

    private List<RectTransform> RowChildren()
    {
        m_Row.Clear();
        if (Transform is not RectTransform self) return m_Row;
        for (int i = 0; i < self.ChildCount; i++)
        {
            if (self.GetChild(i) is RectTransform rect && rect.Entity.ActiveSelf) m_Row.Add(rect);
        }
        return m_Row;
    }

    public void SetLayout()
    {
        if (Transform is not RectTransform self) return;
        var children = RowChildren();
        if (children.Count == 0) return;

        var area = self.Rect.Size;
        float innerWidth = area.X - Padding.Left - Padding.Right;
        float innerHeight = area.Y - Padding.Top - Padding.Bottom;
        float sharedWidth = (innerWidth - Spacing * (children.Count - 1)) / children.Count;

        if (m_Sizes.Length < children.Count) m_Sizes = new Vector2[children.Count];
        var sizes = m_Sizes;
        float rowWidth = Spacing * (children.Count - 1);
        for (int i = 0; i < children.Count; i++)
        {
            var size = children[i].Size;
            if (ChildControlWidth) size.X = MathF.Max(0f, sharedWidth);
            if (ChildControlHeight) size.Y = MathF.Max(0f, innerHeight);
            sizes[i] = size;
            rowWidth += size.X;
        }

        var align = ChildAlignment.ToFraction();
        float x = Padding.Left + (innerWidth - rowWidth) * align.X;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = sizes[i];
            float y = Padding.Bottom + (innerHeight - size.Y) * align.Y;
            // anchored at the parent's bottom-left corner, so the position is plain row arithmetic
            child.SetAnchors(Vector2.Zero, Vector2.Zero);
            child.SizeDelta = size;
            child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, y + size.Y * child.Pivot.Y);
            x += size.X + Spacing;
        }
    }
}
