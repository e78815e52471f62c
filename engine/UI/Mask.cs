namespace Engine.UI;

/// <summary>
/// Clips the drawing and the ray casts of its element's descendants to the element's rectangle. The element's
/// own graphic is drawn only when <see cref="ShowMaskGraphic"/> is set; it still takes ray casts either way.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic = true;

    /// <summary>The screen rectangle that the masks above <paramref name="entity"/> leave visible, or null when none clips it.</summary>
    internal static UiRect? ClipOf(Entity entity)
    {
        UiRect? clip = null;
        for (var t = entity.Transform.Parent; t != null; t = t.Parent)
        {
            if (t is not RectTransform rect || t.Entity.GetComponent<Mask>() is not { IsActiveAndEnabled: true }) continue;
            var area = rect.ScreenRect;
            clip = clip is { } c ? Intersect(c, area) : area;
        }
        return clip;
    }

    /// <summary>Whether the mask on the graphic's own element hides that graphic.</summary>
    internal static bool HidesOwnGraphic(Graphic graphic)
        => graphic.Entity.GetComponent<Mask>() is { IsActiveAndEnabled: true, ShowMaskGraphic: false };

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Max.X, b.Max.X), y1 = MathF.Min(a.Max.Y, b.Max.Y);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
