using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// How the entity's <see cref="ParticleSystem"/> is drawn: camera-facing quads with this renderer's material (a soft
/// additive disc when it has none), ordered among transparent objects by sorting layer, then order, then distance.
/// A particle system without this component draws with the defaults; with it disabled, it does not draw.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public int SortingLayerId;
    public int SortingOrder;

    public ParticleSystem? ParticleSystem => GetComponent<ParticleSystem>();

    public override Bounds Bounds
    {
        get
        {
            var ps = ParticleSystem;
            var b = new Bounds(Transform.Position, default);
            if (ps == null) return b;
            var local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var m = Transform.LocalToWorldMatrix;
            foreach (var p in ps.Particles) b.Encapsulate(local ? Vector3.Transform(p.Position, m) : p.Position);
            return b;
        }
    }
}
