namespace Engine.UI;

/// <summary>Alpha and interaction switches for an element and everything under it; nested groups multiply.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>What the groups at and above an element make of it.</summary>
    public static GroupState Resolve(Entity entity)
    {
        float alpha = 1f;
        bool interactable = true;
        bool blocks = true;
        for (var t = entity.Transform; t != null; t = t.Parent)
        {
            var components = t.Entity.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { Enabled: true, IsDestroyed: false } group) continue;
                alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
        }
        return new GroupState(alpha, interactable, blocks);
    }
}

/// <summary>The combined effect of the canvas groups above an element.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts);
