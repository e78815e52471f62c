/*
 * Checks how the clips of an effect move between their particle and animator states, and when the
 * effect counts as finished. Played builds an effect from nodes, with "T" as its template name,
 * and starts it with a controller fixed at 0.1 s; Run then calls the update and late update frame
 * by frame. Expected frame counts follow from the kit's particles, which live 0.2 s and burst at
 * the start of a 0.5 s cycle. Clip states change in Stop or in the update, while the effect itself
 * goes inactive in a later tick.
 */
using Engine;
using Engine.Animation;
using Engine.Particles;
using VelmoLibrary;
using static VelmoLibrary.Systems.Tests.Vfx.VfxKit;
using E_STATE = VelmoLibrary.VfxClip.E_STATE;

namespace VelmoLibrary.Systems.Tests.Vfx;

/// <summary>Clips and sub-objects, driven through an effect object at 0.1 s per frame.</summary>
public sealed class VfxClipTests : IDisposable
{
    private const float DT = 0.1f;
    private readonly HeadlessHost m_Host = new();
    private readonly FixedDeltaTimeController m_Time = new(DT);

    public VfxClipTests() => m_Host.Step();

    public void Dispose() => m_Host.Dispose();

    private VfxObject Played(params Entity[] nodes)
    {
        // The setup name needs a dot, since building an effect refuses names without one. "T" is
        // the name the tests pass to Clip and SubObject to find the instance.
        var vfx = VfxObject.GenerateVfxObject(Setup("fx.vfx_setup", Template("T", nodes)));
        vfx.Play(null, m_Time);
        return vfx;
    }

    /// <summary>A node with an animator of one state and looping particles.</summary>
    private (VfxObject Vfx, VfxClip Clip) AnimatedWithParticles(string name, float length, bool loop)
    {
        var node = Animated(name, length, loop);
        AddParticles(node, loop: true);
        var vfx = Played(node);
        return (vfx, Clip(vfx, "T", name));
    }

    private static void Run(VfxObject vfx, int frames)
    {
        for (int i = 0; i < frames; i++) Tick(vfx);
    }

    [Fact]
    public void A_looping_particle_system_finishes_only_after_stop_once_its_particles_have_died()
    {
        var vfx = Played(Particles("Loop", loop: true));
        var clip = Clip(vfx, "T", "Loop");
        // 2 s in all, or four cycles of 0.5 s, and still the looping system does not finish by
        // itself.
        Run(vfx, 20);
        Assert.Equal(E_STATE.ACTIVE, clip.m_StateParticle);
        Assert.True(clip.GetParticle()!.ParticleCount > 0);
        Assert.True(vfx.IsActive());

        vfx.Stop();
        // Stop only ends emission; the clip then waits for the particles already alive.
        Assert.Equal(E_STATE.WAIT_FINISH, clip.m_StateParticle);
        Assert.False(clip.GetParticle()!.EmissionEnabled);
        Tick(vfx); // 0.1 s: the 0.2 s particles still live
        Assert.False(clip.IsFinished());
        Run(vfx, 2);
        Assert.True(clip.IsFinished());
        Assert.False(vfx.IsActive());
    }

    [Fact]
    public void A_one_shot_particle_system_finishes_when_its_cycle_is_over_and_no_particle_lives()
    {
        var vfx = Played(Particles("Once", loop: false));
        var clip = Clip(vfx, "T", "Once");
        Tick(vfx);
        Assert.Equal(3, clip.GetParticle()!.ParticleCount);
        // 0.4 s have passed after these frames.
        Run(vfx, 3); // particles dead at 0.2 s, cycle not over before 0.5 s
        Assert.Equal(0, clip.GetParticle()!.ParticleCount);
        Assert.False(clip.IsFinished());
        // At 0.6 s both conditions hold: the 0.5 s cycle is over and no particle is left.
        Run(vfx, 2);
        Assert.Equal(E_STATE.FINISHED, clip.m_StateParticle);
        Assert.False(SubObject(vfx, "T").ActiveSelf); // a finished sub-object hides itself
        Assert.False(vfx.IsActive());
    }

    [Fact]
    public void A_one_shot_animator_state_reaching_its_end_finishes_the_particles_with_it()
    {
        var (vfx, clip) = AnimatedWithParticles("Flash", 0.3f, loop: false);
        // In manual mode the animator advances only when the clip steps it, so it keeps to the
        // effect's own time.
        Assert.Equal(AnimatorUpdateMode.Manual, clip.GetAnimator()!.UpdateMode);
        Run(vfx, 2);
        Assert.False(clip.IsFinished());
        // The third frame reaches 0.3 s, the end of the state. The particles loop and would never
        // finish alone, so the animator must have ended them.
        Tick(vfx);
        Assert.Equal(E_STATE.FINISHED, clip.m_StateAnimator);
        Assert.Equal(E_STATE.FINISHED, clip.m_StateParticle);
    }

    [Fact]
    public void A_finish_raised_by_the_first_evaluation_is_overridden_for_the_animator_until_the_next_step()
    {
        // The state is as long as one frame, so it reaches its end in the very first step.
        var (vfx, clip) = AnimatedWithParticles("Blink", DT, loop: false);
        Tick(vfx);
        Assert.Equal(E_STATE.ACTIVE, clip.m_StateAnimator);
        Assert.Equal(E_STATE.FINISHED, clip.m_StateParticle); // never started
        // The next step finds the animator at its end again and now lets it finish.
        Tick(vfx);
        Assert.True(clip.IsFinished());
    }

    [Fact]
    public void Stop_while_a_looping_animator_state_plays_finishes_the_clip_at_once_particles_included()
    {
        var (vfx, clip) = AnimatedWithParticles("Aura", 1f, loop: true);
        Run(vfx, 2);
        vfx.Stop();
        // Unlike a clip with particles alone, which goes to WAIT_FINISH, this one finishes inside
        // Stop and does not wait for live particles.
        Assert.Equal(E_STATE.FINISHED, clip.m_StateAnimator);
        Assert.Equal(E_STATE.FINISHED, clip.m_StateParticle);
        Tick(vfx);
        Assert.False(vfx.IsActive());
    }

    [Fact]
    public void A_node_with_nothing_to_drive_and_an_empty_template_count_as_finished()
    {
        var vfx = Played(Node("Empty"));
        var clip = Clip(vfx, "T", "Empty");
        // NONE marks a part the node does not have, and IsFinished accepts it like FINISHED.
        Assert.Equal((E_STATE.NONE, E_STATE.NONE), (clip.m_StateParticle, clip.m_StateAnimator));
        Assert.True(clip.IsFinished());
        Tick(vfx);
        Assert.False(vfx.IsActive());

        var bare = Played();
        Assert.True(bare.IsActive());
        Tick(bare); // no clips: finished at the first update after play
        Assert.False(bare.IsActive());
    }

    [Fact]
    public void An_authored_inactive_node_waits_until_it_is_switched_on_then_starts_with_that_frames_time()
    {
        var vfx = Played(Inactive(Particles("Late", loop: false)), Inactive(Animated("LateAnim", 1f, loop: false)));
        var clip = Clip(vfx, "T", "Late");
        var animClip = Clip(vfx, "T", "LateAnim");
        // The clip takes the animator over only when it starts, so a waiting one keeps its own
        // update mode.
        Assert.NotEqual(AnimatorUpdateMode.Manual, animClip.GetAnimator()!.UpdateMode);
        Run(vfx, 3);
        Assert.Equal(E_STATE.WAIT_ACTIVATE, clip.m_StateParticle);
        Assert.Equal(E_STATE.WAIT_ACTIVATE, animClip.m_StateAnimator);

        clip.Entity.SetActive(true); // as an animation of the effect would
        animClip.Entity.SetActive(true);
        Tick(vfx);
        Assert.Equal(E_STATE.ACTIVE, clip.m_StateParticle);
        Assert.Equal(3, clip.GetParticle()!.ParticleCount);
        // One frame's worth, not four: the three frames spent waiting are not made up for.
        Assert.Equal(DT, clip.GetParticle()!.Time, 4);
        Assert.Equal(AnimatorUpdateMode.Manual, animClip.GetAnimator()!.UpdateMode);
        // 0.1 s of a 1 s state gives 0.1.
        Assert.Equal(0.1f, animClip.GetAnimator()!.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Stop_while_waiting_for_activation_finishes_at_once()
    {
        var vfx = Played(Inactive(Particles("Late", loop: true)));
        var clip = Clip(vfx, "T", "Late");
        Run(vfx, 2);
        Assert.True(vfx.IsActive()); // would never finish by itself
        vfx.Stop();
        Assert.Equal(E_STATE.FINISHED, clip.m_StateParticle);
        Tick(vfx);
        Assert.False(vfx.IsActive());
    }

    [Fact]
    public void Play_after_stop_restores_the_authored_emission_and_restarts_the_simulation()
    {
        // One system is authored with emission off, so a replay that simply turned emission on
        // everywhere would be caught.
        var vfx = Played(Particles("Loop", loop: true), Particles("Quiet", loop: true, emission: false));
        var loud = Clip(vfx, "T", "Loop").GetParticle()!;
        var quiet = Clip(vfx, "T", "Quiet").GetParticle()!;
        Run(vfx, 3);
        vfx.Stop();
        Assert.False(loud.EmissionEnabled);

        vfx.Play(null, m_Time);
        Tick(vfx);
        Assert.True(loud.EmissionEnabled);
        Assert.False(quiet.EmissionEnabled);
        // 0.1 s rather than 0.4 s shows that the simulation started over instead of resuming.
        Assert.Equal(DT, loud.Time, 4);
        Assert.Equal(0, quiet.ParticleCount);
    }

    [Fact]
    public void Every_clip_steps_even_after_one_has_reported_unfinished()
    {
        // The looping clip is listed first and always reports unfinished. If the update stopped at
        // that answer, the second clip would not be stepped and could not end its 0.5 s cycle
        // within the six frames.
        var vfx = Played(Particles("Loop", loop: true), Particles("Once", loop: false));
        var once = Clip(vfx, "T", "Once");
        Run(vfx, 6);
        Assert.True(once.IsFinished());
        Assert.True(vfx.IsActive());
    }

    [Fact]
    public void A_force_stopped_sub_object_reports_finished_at_its_next_update_and_hides()
    {
        var vfx = Played(Particles("Loop", loop: true));
        Run(vfx, 2);
        vfx.ForceStop();
        // ForceStop leaves the sub-object visible; hiding it is the work of the next update.
        Assert.True(SubObject(vfx, "T").ActiveSelf);
        Tick(vfx);
        Assert.False(SubObject(vfx, "T").ActiveSelf);
        Assert.False(vfx.IsActive());
    }
}
