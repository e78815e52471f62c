/*
 * Checks how particle systems emit, age and stop, by counting live particles at chosen times. Make
 * builds a configured system in the current world, so a HeadlessHost must exist first. Time then
 * advances in one of two ways: Simulate moves a system by hand and leaves it paused, while
 * host.Run plays it through the normal frame loop. Simulate starts over unless restart is false,
 * which is how tests continue from an earlier state.
 */
using System.Numerics;
using Engine.Particles;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The entity stays detached until setup has run, so the system enters the scene with its final
    /// settings, play on awake included. The fixed seed keeps random values repeatable.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup, bool playOnAwake = false)
    {
        var entity = Entity.CreateDetached("Effect");
        var ps = entity.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.RandomSeed = 7;
        setup(ps);
        World.Current!.AddToScene(entity);
        return ps;
    }

    /// <summary>
    /// The lifetime of 10 s outlasts each run, so no particle dies and the count equals what was
    /// emitted. A part of a particle does not count: 10 * 0.55 = 5.5 gives 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 0.55f, 5)]
    [InlineData(0f, 1f, 0)]
    [InlineData(25f, 0.2f, 5)]
    public void Rate_emits_its_count_over_time(float rate, float seconds, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Make(p => { p.RateOverTime = rate; p.StartLifetime = 10f; });
        ps.Simulate(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_restart_begins_again()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.Duration = 1f;
            p.StartLifetime = 10f;
            p.Bursts = [new ParticleBurst(0f, 12), new ParticleBurst(0.5f, 3)];
        });

        ps.Simulate(0.1f);
        Assert.Equal(12, ps.ParticleCount);
        // Now at 0.6 s, past the second burst: 12 + 3 = 15. The next call reaches 1.1 s, inside
        // the second one-second cycle, where the first burst fires again: 15 + 12 = 27.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(15, ps.ParticleCount);
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(27, ps.ParticleCount);

        // Restarting drops the 27 particles and the elapsed time, so only the burst at 0 counts.
        ps.Simulate(0.2f, restart: true);
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(0.2f, ps.Time, 1e-4f);
    }

    [Fact]
    public void A_one_shot_system_dies_after_its_cycle_and_its_last_particle()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.Loop = false;
            p.Duration = 0.5f;
            p.RateOverTime = 0f;
            p.Bursts = [new ParticleBurst(0f, 20)];
            p.StartLifetime = 0.8f;
        });
        ps.Play();
        Assert.True(ps.IsAlive());

        // Thirty frames make 0.5 s: the cycle is over, but the particles live until 0.8 s and keep
        // the system alive. The next thirty reach 1 s, past that point.
        host.Run(30, 1f / 60f);
        Assert.Equal(20, ps.ParticleCount);
        Assert.Equal(0.5f, ps.Time, 1e-4f);
        Assert.True(ps.IsAlive());

        host.Run(30, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Emission_off_and_stop_let_live_particles_run_out()
    {
        using var host = new HeadlessHost();
        var ps = Make(p => { p.RateOverTime = 100f; p.StartLifetime = 0.5f; });
        ps.Simulate(0.3f);
        int before = ps.ParticleCount;
        ps.EmissionEnabled = false;
        // Continues to 0.4 s, still within the 0.5 s lifetime. The following call reaches 0.9 s,
        // when even particles born at 0.3 s are gone.
        ps.Simulate(0.1f, restart: false);
        Assert.True(ps.ParticleCount <= before);
        Assert.True(ps.ParticleCount > 0);
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(0, ps.ParticleCount);

        ps.EmissionEnabled = true;
        ps.Play();
        host.Run(10);
        Assert.True(ps.ParticleCount > 0);
        // Stopping ends emission at once but leaves the live particles to age out over the
        // following frames.
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        host.Run(60);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void The_loop_plays_on_awake_but_hand_simulation_pauses_it()
    {
        using var host = new HeadlessHost();
        var ps = Make(p => { p.RateOverTime = 60f; p.StartLifetime = 10f; }, playOnAwake: true);
        Assert.True(ps.IsPlaying);
        host.Run(30);
        // About one particle per frame, with one either way allowed for rounding.
        Assert.InRange(ps.ParticleCount, 29, 31);

        ps.Simulate(0.5f);
        int count = ps.ParticleCount;
        host.Run(30);
        Assert.True(ps.IsPaused);
        Assert.Equal(count, ps.ParticleCount);
    }

    [Fact]
    public void With_children_reaches_child_systems()
    {
        using var host = new HeadlessHost();
        var parent = Make(p => { p.RateOverTime = 10f; p.StartLifetime = 10f; });
        var childEntity = new Entity("Child");
        childEntity.Transform.SetParent(parent.Transform);
        var child = childEntity.AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.RateOverTime = 20f;
        child.StartLifetime = 10f;

        parent.Simulate(1f, withChildren: true);
        Assert.Equal(20, child.ParticleCount);
        // This call starts the parent over, so it ends with 10 particles and not 20.
        parent.Simulate(1f, withChildren: false);
        Assert.Equal(20, child.ParticleCount);
        Assert.Equal(10, parent.ParticleCount);
        Assert.True(parent.IsAlive(withChildren: true));
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_world_space_particles_stay_behind()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.Bursts = [new ParticleBurst(0f, 5)];
            // With no speed and no radius, each particle starts exactly at the entity, and gravity
            // alone moves it.
            p.StartSpeed = 0f;
            p.StartLifetime = 10f;
            p.GravityModifier = 1f;
            p.ShapeRadius = 0f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        ps.Transform.Position = new Vector3(4f, 10f, 0f);
        ps.Simulate(1f);
        // Moved only after the simulation: particles tied to the entity would follow it, while
        // these must stay at x = 4.
        ps.Transform.Position = Vector3.Zero;
        foreach (var p in ps.Particles)
        {
            Assert.Equal(4f, p.Position.X, 1e-3f);
            // Free fall for 1 s is about 0.5 * 9.81 = 4.9 units; the range leaves room for the
            // error of stepping in frames.
            Assert.InRange(p.Position.Y, 10f - 5.2f, 10f - 4.7f);
        }
    }
}
