using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A second placement of its element for landscape windows (a canvas at least as wide as it is tall: a square one has
/// no room for the portrait column either): anchors, pivot, anchored
/// position, size and a uniform scale. The element's own placement is its portrait one; the layout switches between
/// the two when the window's orientation changes, before size fitters and layout groups run.
/// </summary>
public sealed class OrientationLayout : Behaviour
{
    public Vector2 LandscapeAnchorMin = new(0.5f, 0.5f);
    public Vector2 LandscapeAnchorMax = new(0.5f, 0.5f);
    public Vector2 LandscapePivot = new(0.5f, 0.5f);
    public Vector2 LandscapeAnchoredPosition;
    public Vector2 LandscapeSizeDelta = new(100f, 100f);
    public float LandscapeScale = 1f;

    private (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector3 Scale)? m_Portrait;
    private bool m_Landscape;

    /// <summary>Whether the landscape placement is the one applied.</summary>
    public bool IsLandscape => m_Landscape;

    public void SetLayout()
    {
        if (Transform is not RectTransform self || self.Canvas is not { } canvas) return;
        var size = canvas.Size;
        bool landscape = size.X >= size.Y;
        m_Portrait ??= (self.AnchorMin, self.AnchorMax, self.Pivot, self.AnchoredPosition, self.SizeDelta, self.LocalScale);
        if (landscape == m_Landscape) return;
        m_Landscape = landscape;
        var (min, max, pivot, position, delta, scale) = landscape
            ? (LandscapeAnchorMin, LandscapeAnchorMax, LandscapePivot, LandscapeAnchoredPosition, LandscapeSizeDelta, new Vector3(LandscapeScale, LandscapeScale, 1f))
            : m_Portrait.Value;
        self.SetAnchors(min, max);
        self.Pivot = pivot;
        self.AnchoredPosition = position;
        self.SizeDelta = delta;
        self.LocalScale = scale;
    }
}
