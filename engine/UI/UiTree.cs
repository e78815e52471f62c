namespace Engine.UI;

/// <summary>Walks a canvas in drawing order: parents before children, siblings in order, active only.</summary>
internal static class UiTree
{
    public static IEnumerable<Graphic> GraphicsInDrawOrder(Canvas canvas)
    {
        var graphics = new List<Graphic>();
        CollectGraphics(canvas, graphics);
        return graphics;
    }

    /// <summary>Clears <paramref name="graphics"/> and fills it in drawing order; the frame's drawing reuses one list.</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> graphics)
    {
        graphics.Clear();
        if (canvas.Entity.ActiveInHierarchy) Collect(canvas.Entity.Transform, graphics);
    }

    /// <summary>Clears <paramref name="entities"/> and fills it with the active entities from <paramref name="root"/> down, parents first.</summary>
    public static void CollectActive(Entity root, List<Entity> entities)
    {
        entities.Clear();
        if (root.ActiveInHierarchy) CollectActive(root.Transform, entities);
    }

    private static void Collect(Transform transform, List<Graphic> graphics)
    {
        var entity = transform.Entity;
        if (!entity.ActiveSelf) return;
        if (transform is RectTransform)
        {
            var components = entity.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true } graphic && !graphic.IsDestroyed) graphics.Add(graphic);
            }
        }
        for (int i = 0; i < transform.ChildCount; i++) Collect(transform.GetChild(i), graphics);
    }

    private static void CollectActive(Transform transform, List<Entity> entities)
    {
        if (!transform.Entity.ActiveSelf) return;
        entities.Add(transform.Entity);
        for (int i = 0; i < transform.ChildCount; i++) CollectActive(transform.GetChild(i), entities);
    }
}
