using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A ribbon behind a moving emitter (a weapon's blade): while <see cref="Emitting"/> it samples the entity's position
/// and up axis after each frame's late update, and each sample fades out over <see cref="Time"/> seconds. The ribbon
/// spans the emitter's up axis, so an emitter placed mid-blade with up along the blade sweeps the blade's path.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a sample stays visible.</summary>
    public float Time = 0.25f;

    /// <summary>Ribbon width at the newest sample and at the oldest.</summary>
    public float StartWidth = 1f;
    public float EndWidth = 0.2f;

    /// <summary>Colour over a sample's age, 0 new to 1 expired; multiplied by the material colour.</summary>
    public Gradient ColorGradient = Gradient.Of(new Color(1f, 1f, 1f, 0.85f), new Color(0.6f, 0.85f, 1f, 0f));

    /// <summary>Smallest move between samples.</summary>
    public float MinVertexDistance = 0.02f;

    [Serialized] private bool m_Emitting = true;
    private readonly List<TrailPoint> m_Points = new();
    private float m_Now;

    /// <summary>Adds new samples while on; existing ones fade out either way.</summary>
    public bool Emitting
    {
        get => m_Emitting;
        set => m_Emitting = value;
    }

    public IReadOnlyList<TrailPoint> Points => m_Points;

    /// <summary>Scaled time of the last sampling, for ages.</summary>
    public float Now => m_Now;

    /// <summary>A sample's age from 0 (new) to 1 (about to vanish).</summary>
    public float AgeOf(TrailPoint p) => Time <= 0f ? 1f : Math.Clamp((m_Now - p.Time) / Time, 0f, 1f);

    public void Clear() => m_Points.Clear();

    internal void Sample(float now)
    {
        m_Now = now;
        m_Points.RemoveAll(p => now - p.Time >= Time);
        if (!m_Emitting) return;
        var position = Transform.Position;
        var up = Transform.Up;
        if (m_Points.Count > 0 && Vector3.DistanceSquared(m_Points[^1].Position, position) < MinVertexDistance * MinVertexDistance)
        {
            // the newest sample follows the emitter, so the ribbon stays attached while it rests
            m_Points[^1] = new TrailPoint(position, up, m_Points[^1].Time);
            return;
        }
        m_Points.Add(new TrailPoint(position, up, now));
    }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, default);
            float w = Math.Max(StartWidth, EndWidth) * 0.5f;
            foreach (var p in m_Points)
            {
                b.Encapsulate(p.Position + p.Up * w);
                b.Encapsulate(p.Position - p.Up * w);
            }
            return b;
        }
    }
}
