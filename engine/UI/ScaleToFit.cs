using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scales its element down, never up and by the same factor on both axes, so that its rectangle fits inside its
/// parent's less <see cref="Margin"/> canvas units on every side: a panel laid out for a tall window stays whole in a
/// short one. Applied with the layout, before size fitters and layout groups run.
/// </summary>
public sealed class ScaleToFit : Behaviour
{
    public float Margin = 24f;

    public void SetLayout()
    {
        if (Transform is not RectTransform self || self.Parent is not RectTransform parent) return;
        var room = parent.Rect.Size - new Vector2(2f * Margin);
        var size = self.Size;
        float k = 1f;
        if (size.X > 0f) k = MathF.Min(k, MathF.Max(0f, room.X) / size.X);
        if (size.Y > 0f) k = MathF.Min(k, MathF.Max(0f, room.Y) / size.Y);
        var scale = new Vector3(k, k, 1f);
        if (self.LocalScale != scale) self.LocalScale = scale;
    }
}
