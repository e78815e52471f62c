namespace Engine.UI;

/// <summary>Walks a canvas in drawing order: parents before children, siblings in order, active only.</summary>
internal static class UiTree
{
    public static IEnumerable<Graphic> GraphicsInDrawOrder(Canvas canvas)
    {
        foreach (var entity in canvas.Entity.Walk(includeInactive: false))
        {
            foreach (var component in entity.Components)
            {
                if (component is Graphic { Enabled: true } graphic && !graphic.IsDestroyed && entity.Transform is RectTransform) yield return graphic;
            }
        }
    }
}
