namespace Engine.Rendering;

/// <summary>What a <see cref="DrawItem"/> draws.</summary>
public enum DrawItemKind
{
    /// <summary>A submesh of a mesh renderer, or all its submeshes in one draw.</summary>
    Mesh,
    /// <summary>A skinned renderer's submesh (or all of them), skinned to world space this frame.</summary>
    Skinned,
    /// <summary>A trail's quads.</summary>
    Trail,
    /// <summary>A particle system's quads.</summary>
    Particles,
}
