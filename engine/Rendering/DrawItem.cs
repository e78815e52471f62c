using System.Numerics;
using Engine.Particles;

namespace Engine.Rendering;

/// <summary>
/// One thing the 3D pass draws, decided before any drawing: the renderer and mesh, the submesh (or
/// <see cref="ALL_SUBMESHES"/> when its submeshes differ only in colour and go in one draw), the material, the model
/// matrix, the distance to the eye and the transparent sort keys.
/// </summary>
public readonly record struct DrawItem(
    DrawItemKind Kind,
    Renderer? Renderer,
    Mesh? Mesh,
    int Submesh,
    Material? Material,
    Matrix4x4 Model,
    float Distance,
    int SortingLayer = 0,
    int SortingOrder = 0,
    ParticleSystem? Particles = null,
    int Sequence = 0)
{
    /// <summary>The <see cref="Submesh"/> of a draw of every submesh at once, each in its material's colour.</summary>
    public const int ALL_SUBMESHES = -1;
}
