using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// A CPU particle system. While playing it is advanced by the frame loop after the update hooks; <see cref="Simulate"/>
/// advances it by hand instead and leaves it paused, so the loop does not advance it a second time. A cycle lasts
/// <see cref="Duration"/> seconds: particles come from the rate and the bursts of each cycle, and a system that does not
/// loop stops by itself once its cycle is over and its last particle has died.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float MAX_STEP = 0.02f;
    private const float MIN_DURATION = 0.05f;
    private static readonly Vector3 ms_Gravity = new(0f, -9.81f, 0f);

    /// <summary>Seconds of one cycle; anything shorter than 0.05 s counts as 0.05 s.</summary>
    public float Duration = 5f;
    public bool Loop = true;

    /// <summary>Starts playing when the entity becomes active in a loaded scene.</summary>
    public bool PlayOnAwake = true;

    public MinMax StartLifetime = new(1f);
    public MinMax StartSpeed = new(5f);
    public MinMax StartSize = new(1f);
    public MinMax StartRotation = new(0f);
    public Color StartColor = Color.White;

    /// <summary>Multiplies the start colour over each particle's life (0 to 1); null keeps it.</summary>
    public Gradient? ColorOverLifetime;

    /// <summary>Size factor at the end of each particle's life, reached linearly from 1.</summary>
    public float EndSizeFactor = 1f;

    /// <summary>Multiple of world gravity applied to the particles.</summary>
    public float GravityModifier;

    /// <summary>Whether the rate and the bursts produce particles; off lets the live ones run out.</summary>
    public bool EmissionEnabled = true;

    /// <summary>Particles per second.</summary>
    public float RateOverTime = 10f;

    public List<ParticleBurst> Bursts = new();
    public int MaxParticles = 1000;

    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 0.5f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Advanced with unscaled time by the loop (effects that play while the game is paused).</summary>
    public bool UseUnscaledTime;

    /// <summary>Seed of the random picks; 0 takes one from the world's random numbers, so replays repeat.</summary>
    public int RandomSeed;

    private Particle[] m_Particles = new Particle[16];
    private int m_Count;
    private float m_Time;
    private float m_EmitCarry;
    private bool[] m_BurstFired = [];
    private State m_State = State.Stopped;
    private Random m_Random = new(World.RANDOM_SEED);

    private enum State { Stopped, Playing, Paused, Stopping }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;

    public int ParticleCount => m_Count;
    public bool IsPlaying => m_State == State.Playing;
    public bool IsPaused => m_State == State.Paused;

    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => m_State == State.Stopped;

    /// <summary>Producing new particles now (playing, emission on, within the cycle).</summary>
    public bool IsEmitting => m_State == State.Playing && EmissionEnabled && (Loop || m_Time < CycleLength);

    private float CycleLength => Math.Max(MIN_DURATION, Duration);

    /// <summary>The live particles, oldest first only until the first one dies (order is not kept).</summary>
    public ReadOnlySpan<Particle> Particles => m_Particles.AsSpan(0, m_Count);

    /// <summary>Has live particles, or would still produce some (not stopped, and looping or within its cycle).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps.m_Count > 0) return true;
            if (ps.m_State is State.Playing or State.Paused && (ps.Loop || ps.m_Time < ps.CycleLength)) return true;
        }
        return false;
    }

    /// <summary>Starts or resumes; a stopped system starts a new cycle.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps.m_State is State.Stopped or State.Stopping) ps.Restart(keepParticles: ps.m_State == State.Stopping);
            ps.m_State = State.Playing;
        }
    }

    /// <summary>Stops producing particles; with <paramref name="clear"/> the live ones go at once, else they run out.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (clear) ps.m_Count = 0;
            ps.m_State = ps.m_Count > 0 ? State.Stopping : State.Stopped;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps.m_State != State.Stopped) ps.m_State = State.Paused;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.m_Count = 0;
    }

    /// <summary>
    /// Advances by <paramref name="seconds"/> at once (from a fresh cycle with <paramref name="restart"/>), then leaves
    /// the system paused. Steps are at most 0.02 s either way; <paramref name="fixedTimeStep"/> is accepted for callers
    /// that pass it and changes nothing.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        _ = fixedTimeStep;
        foreach (var ps in Systems(withChildren))
        {
            if (restart) ps.Restart(keepParticles: false);
            ps.m_State = State.Paused;
            ps.Advance(seconds, emit: true);
        }
    }

    /// <summary>The frame loop's step: only systems that play or run out their particles move.</summary>
    internal void StepByLoop(float deltaTime)
    {
        if (m_State is State.Playing or State.Stopping) Advance(deltaTime, emit: m_State == State.Playing);
    }

    internal override void SetLiveEnabled(bool enabled)
    {
        bool wasLive = m_LiveEnabled;
        base.SetLiveEnabled(enabled);
        RenderWorld.Track(this, enabled);
        if (enabled && !wasLive && PlayOnAwake && m_State == State.Stopped) Play(withChildren: false);
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren)
    {
        yield return this;
        if (!withChildren) yield break;
        foreach (var ps in Entity.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (ps != this) yield return ps;
        }
    }

    private void Restart(bool keepParticles)
    {
        if (!keepParticles) m_Count = 0;
        m_Time = 0f;
        m_EmitCarry = 0f;
        m_BurstFired = new bool[Bursts.Count];
        m_Random = new Random(RandomSeed != 0 ? RandomSeed : Randomness.Current.Next());
    }

    private void Advance(float seconds, bool emit)
    {
        if (!(seconds > 0f)) return;
        if (m_BurstFired.Length != Bursts.Count) m_BurstFired = new bool[Bursts.Count];
        int steps = Math.Max(1, (int)MathF.Ceiling(seconds / MAX_STEP - 1e-4f));
        float h = seconds / steps;
        for (int i = 0; i < steps; i++) Step(h, emit);
        if (m_Count == 0 && (m_State == State.Stopping || (!Loop && m_Time >= CycleLength && m_State == State.Playing)))
        {
            m_State = State.Stopped;
        }
    }

    private void Step(float h, bool emit)
    {
        var gravity = ms_Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero && IsAlive(Entity))
        {
            gravity = Vector3.Transform(gravity, Quaternion.Conjugate(Transform.Rotation));
        }
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            p.Age += h;
            if (p.Age >= p.Lifetime)
            {
                m_Particles[i] = m_Particles[--m_Count];
                i--;
                continue;
            }
            p.Velocity += gravity * h;
            p.Position += p.Velocity * h;
        }

        if (!emit) return;
        float cycle = CycleLength;
        if (!Loop && m_Time >= cycle) return;

        float next = m_Time + h;
        float emitTime = Loop ? h : Math.Min(h, cycle - m_Time);
        if (EmissionEnabled)
        {
            m_EmitCarry += RateOverTime * emitTime;
            // a hair of tolerance, so rounding over many steps does not lose the last particle of a second
            int n = (int)(m_EmitCarry + 1e-4f);
            m_EmitCarry -= n;
            Emit(n);
            FireBursts(m_Time, Math.Min(next, cycle));
        }
        if (Loop && next >= cycle)
        {
            next -= cycle;
            Array.Clear(m_BurstFired);
            if (EmissionEnabled) FireBursts(0f, next);
        }
        m_Time = Loop ? next : Math.Min(next, cycle);
    }

    private void FireBursts(float from, float to)
    {
        for (int b = 0; b < Bursts.Count; b++)
        {
            if (m_BurstFired[b]) continue;
            var burst = Bursts[b];
            // a burst at time t fires in the step that reaches t (a burst at 0 in the first step)
            if (burst.Time <= to && (burst.Time >= from || from == 0f))
            {
                m_BurstFired[b] = true;
                Emit(burst.Count);
            }
        }
    }

    /// <summary>Adds <paramref name="count"/> particles now, up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        count = Math.Min(count, MaxParticles - m_Count);
        if (count <= 0) return;
        if (m_Count + count > m_Particles.Length) Array.Resize(ref m_Particles, Math.Max(m_Count + count, m_Particles.Length * 2));
        bool world = SimulationSpace == ParticleSimulationSpace.World && IsAlive(Entity);
        var toWorld = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = world ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < count; i++)
        {
            var (pos, dir) = PickShape();
            if (world)
            {
                pos = Vector3.Transform(pos, toWorld);
                dir = Vector3.Transform(dir, rotation);
            }
            m_Particles[m_Count++] = new Particle
            {
                Position = pos,
                Velocity = dir * StartSpeed.Pick(m_Random),
                Lifetime = Math.Max(1e-3f, StartLifetime.Pick(m_Random)),
                StartSize = StartSize.Pick(m_Random),
                StartColor = StartColor,
                Rotation = StartRotation.Pick(m_Random),
            };
        }
    }

    /// <summary>A particle's current size and colour from its start values and its age.</summary>
    public (float Size, Color Color) Appearance(in Particle p)
    {
        float t = p.NormalizedAge;
        float size = p.StartSize * (1f + (EndSizeFactor - 1f) * t);
        var color = ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(t);
        return (size, color);
    }

    private (Vector3 Position, Vector3 Direction) PickShape()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var d = RandomUnit();
                if (Shape == ParticleShape.Hemisphere) d.Y = MathF.Abs(d.Y);
                return (d * ShapeRadius * MathF.Cbrt(m_Random.NextSingle()), d);
            }
            default:
            {
                float a = m_Random.NextSingle() * MathF.Tau;
                float r = ShapeRadius * MathF.Sqrt(m_Random.NextSingle());
                var offset = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                var dir = Vector3.Normalize(new Vector3(0f, 1f, 0f) + (ShapeRadius > 0f ? offset / ShapeRadius : Vector3.Zero) * spread);
                return (offset, dir);
            }
        }
    }

    private Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3(m_Random.NextSingle() * 2f - 1f, m_Random.NextSingle() * 2f - 1f, m_Random.NextSingle() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }
}
