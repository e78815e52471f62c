/*
 * Tests how an Animator steps the states of its controller: transitions, exit times, events,
 * layers, fades, speeds and update modes. A typical test puts a small controller on a fixture
 * character, steps a HeadlessHost or calls Evaluate, and then reads the state, the pose, the
 * recorded events or the log. The expected numbers rest on two rules: the default state already
 * advances in the first step, whereas a state entered through a transition stands at time 0 in the
 * frame that takes it.
 */
using Engine.Animation;
using static Engine.Tests.Animation.AnimationFixture;

namespace Engine.Tests.Animation;

public class AnimatorStateMachineTests
{
    /// <summary>
    /// Sixty steps make one second, so times read as n/60, and the fixture's Attack clip of 0.5 s
    /// takes 30 steps.
    /// </summary>
    private const float DT = 1f / 60f;

    [Fact]
    public void Trigger_transition_and_clip_end_event_fire_in_the_expected_frames()
    {
        using var host = new HeadlessHost();
        var (root, animator, probe) = Character(Fighter());
        // Set from the update hook rather than between steps, to pin the order within a frame:
        // updates come before the animator reads its triggers.
        probe.OnUpdateAction = a => { if (Time.FrameCount == 3) a.SetTrigger("DoAttack"); };

        host.Run(2, DT);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        host.Step(DT); // frame 3: the trigger is set in an update hook and taken in the same frame
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack"));
        Assert.False(animator.GetTrigger("DoAttack"));
        // Attack is entered at its start, where the curve has the value 1; Idle would hold 0.
        Assert.Equal(1f, root.Transform.LocalPosition.X, 4);

        host.Run(29, DT); // frame 32: one frame short of the clip's 0.5 s
        Assert.Empty(probe.Calls);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack"));
        // 29 steps of 1/60 s in a clip of 0.5 s give 29/60 / 0.5 = 29/30.
        Assert.Equal(29f / 30f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        host.Step(DT); // frame 33: the end event fires and the exit time leads back to idle
        Assert.Equal(new[] { (nameof(EventProbe.OnAttackEnd), 33, "") }, probe.Calls);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        // Another second in Idle must not repeat the event, since the trigger was used up on
        // entry.
        host.Run(60, DT);
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void A_reset_trigger_is_not_taken_and_an_unused_trigger_waits_for_its_transition()
    {
        using var host = new HeadlessHost();
        var (_, animator, _) = Character(Fighter());
        host.Step(DT);

        animator.SetTrigger("DoAttack");
        // Takes the trigger back before a step has looked at it, so Idle has nothing to react to.
        animator.ResetTrigger("DoAttack");
        host.Step(DT);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        animator.Play("Attack");
        animator.SetTrigger("DoAttack"); // Attack has no transition on it: it stays set
        // A state started by Play advances in the very next step, so step 30 reaches the end of
        // Attack and its exit time leads to Idle.
        host.Run(30, DT);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(animator.GetTrigger("DoAttack"));
        // The waiting trigger is taken one frame after the return: the way into Idle and the way
        // out of it do not share a frame.
        host.Step(DT);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack"));
        Assert.False(animator.GetTrigger("DoAttack"));
    }

    [Fact]
    public void Exit_time_below_one_on_a_loop_is_met_in_the_frame_each_pass_crosses_it()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Loops");
        controller.AddParameter("Go", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        var spin = layer.AddState("Spin", Hold("spin", 1f, true, "position.x", 0f));
        layer.AddState("Done", Hold("done", 1f, false, "position.x", 5f));
        // Both parts must hold in the same frame: the bool is true and the time crosses a half of
        // the current pass.
        spin.Transitions.Add(new AnimatorTransition("Done", new AnimatorCondition("Go", AnimatorConditionMode.If)) { HasExitTime = true, ExitTime = 0.5f });
        var (_, animator, _) = Character(controller);

        host.Run(40, DT); // past the first pass's half with the bool still false
        // The time is 40/60 here, already past 0.5, so the bool alone must not cause the move; the
        // next crossing is at 1.5, in step 90.
        animator.SetBool("Go", true);
        host.Run(49, DT); // normalized time 89/60, short of 1.5
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Spin"));
        host.Step(DT); // reaches 1.5
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Done"));
    }

    /// <summary>
    /// The parameter's value stands on the left and the threshold on the right. Greater and Less
    /// are strict: 1 against 1 and 0.5 against 0.5 do not move.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 1f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 1f, 1f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 1f, 2f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.25f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    public void Conditions_compare_parameters(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Conditions");
        // The defaults differ from the values set below. A bool starts true, for instance, so the
        // IfNot row with 0 moves only if SetBool has worked.
        controller.AddParameter("P", type, type == AnimatorParameterType.Bool ? 1f : -100f);
        var layer = controller.AddLayer("Base");
        // A is the default state because it is added first; states without a clip still take
        // transitions.
        layer.AddState("A", null).Transitions.Add(new AnimatorTransition("B", new AnimatorCondition("P", mode, threshold)));
        layer.AddState("B", null);
        var (_, animator, _) = Character(controller);

        // The setter has to match the declared type, since a mismatch only warns and leaves the
        // value as it was.
        switch (type)
        {
            case AnimatorParameterType.Int: animator.SetInteger("P", (int)value); break;
            case AnimatorParameterType.Float: animator.SetFloat("P", value); break;
            default: animator.SetBool("P", value > 0f); break;
        }
        host.Step(DT);
        Assert.Equal(moves ? "B" : "A", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Any_state_transition_leaves_every_state_but_does_not_restart_its_target()
    {
        using var host = new HeadlessHost();
        var controller = Fighter();
        controller.AddParameter("DoDeath", AnimatorParameterType.Trigger);
        controller.AddParameter("Win", AnimatorParameterType.Trigger);
        var layer = controller.Layers[0];
        layer.AddState("Death", Hold("death", 1f, false, "position.y", -1f));
        // Belongs to the layer and not to a state, so neither Idle nor Attack needs its own
        // transition to Death.
        layer.AnyStateTransitions.Add(new AnimatorTransition("Death", new AnimatorCondition("DoDeath", AnimatorConditionMode.If)));
        var (root, animator, _) = Character(controller);

        animator.SetTrigger("DoAttack");
        // The first step enters Attack and four more advance it, so Death interrupts the clip at
        // 4/60 s, well before its exit time.
        host.Run(5, DT);
        animator.SetTrigger("DoDeath");
        host.Step(DT);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Death"));
        Assert.Equal(-1f, root.Transform.LocalPosition.Y, 4);

        host.Run(10, DT);
        animator.SetTrigger("DoDeath"); // already there: the trigger is not taken again
        host.Step(DT);
        // Ten steps and one more since entry give 11/60 of the one-second clip; a restart would
        // show 0.
        Assert.Equal(11f / 60f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.True(animator.GetTrigger("DoDeath"));
    }

    [Fact]
    public void A_crossfade_blends_the_two_states_for_its_duration()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Fade");
        controller.AddParameter("Run", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        // The duration is in seconds: 0.2 s are 12 steps.
        layer.AddState("Stand", Hold("stand", 1f, true, "position.x", 0f))
            .Transitions.Add(new AnimatorTransition("Run", new AnimatorCondition("Run", AnimatorConditionMode.If)) { Duration = 0.2f });
        layer.AddState("Run", Hold("run", 1f, true, "position.x", 10f));
        var (root, animator, _) = Character(controller);

        host.Step(DT);
        animator.SetBool("Run", true);
        host.Step(DT);
        // During a fade the target is reported as the next state; it becomes the current one when
        // the fade ends.
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("Run", animator.GetNextStateInfo(0).Name);
        host.Run(6, DT); // 0.1 s into the 0.2 s fade
        // Six of 12 steps give Run half the weight: 0.5 * 0 + 0.5 * 10 = 5.
        Assert.Equal(5f, root.Transform.LocalPosition.X, 3);
        host.Run(6, DT);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Run"));
        Assert.Equal(10f, root.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_higher_layer_overrides_only_what_it_animates_by_its_weight()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Layers");
        var baseLayer = controller.AddLayer("Base");
        baseLayer.AddState("Pose", Clip("pose", 1f, true, ("Body/Arm", "position.x", 1f, 1f), ("Body/Arm", "position.y", 2f, 2f)));
        var upper = controller.AddLayer("Upper");
        // Without a clip the first state of the upper layer writes nothing, so the base pose shows
        // through unchanged.
        upper.AddState("Empty", null);
        upper.AddState("Raise", Hold("raise", 1f, true, "position.x", 5f, "Body/Arm"));
        var (root, animator, _) = Character(controller);
        var arm = root.Transform.Find("Body/Arm")!;

        host.Step(DT);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 0f), arm.LocalPosition);

        animator.Play("Raise", 1);
        host.Step(DT);
        // Raise has a curve for x only, so y keeps the base layer's 2. No weight was set for the
        // layer, which therefore starts at full weight.
        Assert.Equal(new System.Numerics.Vector3(5f, 2f, 0f), arm.LocalPosition);
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Raise"));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Pose"));

        animator.SetLayerWeight(1, 0.5f);
        host.Step(DT);
        // Half the weight blends x to 1 + (5 - 1) * 0.5 = 3, and y, which the upper clip does not
        // animate, remains 2.
        Assert.Equal(3f, arm.LocalPosition.X, 4);
        Assert.Equal(2f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void Disabling_freezes_the_pose_and_enabling_starts_afresh()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Walk");
        controller.AddParameter("IsWalk", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        var walk = layer.AddState("Walk", Clip("walk", 1f, false, ("", "position.x", 0f, 1f)));
        // Lies beyond the point where the animator is disabled, so it would be recorded if time
        // went on unseen.
        walk.Clip!.AddEvent(0.75f, nameof(EventProbe.OnAttackEnd));
        var (root, animator, probe) = Character(controller);
        // No transition uses this parameter; it is set only to see whether enabling resets it.
        animator.SetBool("IsWalk", true);

        host.Run(30, DT); // the default state advances from the first frame: x = 0.5
        Assert.Equal(0.5f, root.Transform.LocalPosition.X, 3);
        animator.Enabled = false;
        // A full second passes, enough to finish the clip, yet neither the pose nor the event may
        // follow.
        host.Run(60, DT);
        Assert.Equal(0.5f, root.Transform.LocalPosition.X, 3);
        Assert.Empty(probe.Calls);

        animator.Enabled = true;
        host.Step(DT);
        // One step after enabling, the state stands at 1/60 and not at 31/60: it began again from
        // the start, and the parameters went back to their defaults.
        Assert.Equal(1f / 60f, root.Transform.LocalPosition.X, 4);
        Assert.False(animator.GetBool("IsWalk"));
    }

    [Fact]
    public void Manual_mode_moves_only_when_evaluated_and_unscaled_mode_runs_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Slide");
        controller.AddLayer("Base").AddState("Slide", Clip("slide", 1f, false, ("", "position.x", 0f, 1f)));
        var (manualRoot, manual, _) = Character(controller);
        manual.UpdateMode = AnimatorUpdateMode.Manual;
        // Shares the controller with the manual character; time and update mode belong to each
        // animator.
        var (uiRoot, ui, _) = Character(controller);
        ui.UpdateMode = AnimatorUpdateMode.UnscaledTime;

        // Frames still run, but scaled time stands still. Only the unscaled animator gets its 30
        // steps, which make 0.5 s.
        host.World.Clock.TimeScale = 0f;
        host.Run(30, DT);
        Assert.Equal(0f, manualRoot.Transform.LocalPosition.X);
        Assert.Equal(0.5f, uiRoot.Transform.LocalPosition.X, 3);

        // The argument is in seconds and applies despite the time scale of 0; it moves the
        // one-second clip by a quarter.
        manual.Evaluate(0.25f);
        Assert.Equal(0.25f, manualRoot.Transform.LocalPosition.X, 4);
        Assert.Equal(0.25f, manual.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.False(manual.GetCurrentStateInfo(0).Loop);
    }

    [Fact]
    public void A_hand_stepped_effect_animator_reports_its_end_and_restarts_when_its_entity_is_shown_again()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Flash");
        controller.AddLayer("Base").AddState("Flash", Clip("flash", 0.1f, false, ("Body", "scale.x", 1f, 2f)));
        var (root, animator, _) = Character(controller);
        animator.UpdateMode = AnimatorUpdateMode.Manual;

        // Five times 0.02 s cover the clip's 0.1 s without a host step. Callers detect the end of
        // a clip that does not loop by a normalized time of 1 or more.
        for (int i = 0; i < 5; i++) animator.Evaluate(0.02f);
        var info = animator.GetCurrentStateInfo(0);
        Assert.False(info.Loop);
        Assert.True(info.NormalizedTime >= 1f);

        using var log = Log.Capture();
        root.SetActive(false);
        // If the request survived until activation, the next Evaluate would give 0.5 + 0.2 = 0.7
        // instead of the 0.2 expected below.
        animator.Play("Flash", 0, 0.5f);
        Assert.True(log.Contains("is not active: 'Flash' is dropped when it becomes active", LogLevel.Warning));
        root.SetActive(true);
        animator.Evaluate(0.02f);
        Assert.Equal(0.2f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        // A fifth of the way from 1 to 2 gives 1.2, so the pose restarts along with the reported
        // time.
        Assert.Equal(1.2f, root.Transform.Find("Body")!.LocalScale.X, 4);
    }

    [Fact]
    public void Speed_scales_time_with_the_state_speed_parameter()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Speed");
        controller.AddParameter("Rate", AnimatorParameterType.Float, 1f);
        var state = controller.AddLayer("Base").AddState("Go", Hold("go", 1f, true, "position.x", 0f));
        state.Speed = 2f;
        state.SpeedParameter = "Rate";
        var (_, animator, _) = Character(controller);
        animator.SetFloat("Rate", 0.5f);
        animator.Speed = 3f;

        host.Run(10, DT);
        // The factors multiply: state 2, parameter 0.5 and animator 3 give 3, so 10 steps reach
        // 0.5.
        Assert.Equal(10f / 60f * 3f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        // The state info reports 2 * 0.5 = 1 and leaves out the animator's own speed.
        Assert.Equal(1f, animator.GetCurrentStateInfo(0).Speed);
    }

    [Fact]
    public void Looping_events_fire_once_per_pass_with_their_arguments()
    {
        using var host = new HeadlessHost();
        var clip = Hold("loop", 0.5f, true, "position.x", 0f);
        // The receiver's parameter type decides which value is passed: Tick takes the string,
        // Count the integer.
        clip.AddEvent(0f, nameof(EventProbe.Tick)).StringParameter = "start";
        clip.AddEvent(0.25f, nameof(EventProbe.Count)).IntParameter = 7;
        var controller = new AnimatorController("Loop");
        controller.AddLayer("Base").AddState("Loop", clip);
        var (_, _, probe) = Character(controller);

        // A pass takes 30 steps. The event at time 0 fires in the first step and again at each
        // wrap, in frames 30 and 60; the one at 0.25 s fires in frames 15 and 45. The extra step
        // shows that frame 61 adds none.
        host.Run(61, DT); // the default state advances from the first frame: a second and one frame
        Assert.Equal(
            new[] { ("Tick", 1, "start"), ("Count", 15, "7"), ("Tick", 30, "start"), ("Count", 45, "7"), ("Tick", 60, "start") },
            probe.Calls.ToArray());
    }

    [Fact]
    public void A_failing_or_missing_event_receiver_is_logged_and_the_animator_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var clip = Clip("slide", 0.5f, false, ("", "position.x", 0f, 1f));
        // The throwing event comes before the missing one, so the second warning also shows that
        // later events still fire.
        clip.AddEvent(0.1f, nameof(EventProbe.Boom));
        clip.AddEvent(0.2f, "NobodyHasThis");
        var controller = new AnimatorController("Faulty");
        controller.AddLayer("Base").AddState("Slide", clip);
        var (root, _, _) = Character(controller);

        host.Run(31, DT);
        Assert.True(log.Contains("Animation event Boom on 'Character' (EventProbe) failed", LogLevel.Error));
        Assert.True(log.Contains("no behaviour with a method 'NobodyHasThis'", LogLevel.Warning));
        // Reaching the end value of 1 shows that neither fault stopped the clip's time.
        Assert.Equal(1f, root.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void An_event_may_play_another_state_or_destroy_its_entity()
    {
        using var host = new HeadlessHost();
        var controller = Fighter();
        var (root, animator, probe) = Character(controller);
        var end = controller.Layers[0].FindState("Attack")!.Clip!;
        // Added after OnAttackEnd at the same time, to see whether a change of state made by the
        // first event cancels the second.
        end.AddEvent(0.5f, nameof(EventProbe.Tick));
        animator.Play("Attack");
        probe.OnUpdateAction = null;

        // the first event plays Idle, so the second event of the same moment is not fired
        host.Step(DT);
        // Now both the probe and the relay have a method OnAttackEnd, and the event reaches both:
        // the probe records it and the relay plays Idle.
        var relay = root.AddComponent<PlayOnEvent>();
        host.Run(30, DT);
        // The exit time would lead to Idle as well, so it is the absence of Tick that shows the
        // effect of Play.
        Assert.Equal(new[] { nameof(EventProbe.OnAttackEnd) }, probe.Calls.Select(c => c.Name));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        relay.DestroyOnEnd = true;
        animator.Play("Attack");
        // The event now destroys the entity while its animator is being stepped; the host has to
        // finish that frame and the next one without it.
        host.Run(31, DT);
        Assert.False(EngineObject.IsAlive(root));
    }

    private sealed class PlayOnEvent : Behaviour
    {
        public bool DestroyOnEnd;

        /// <summary>
        /// Found by its name, which must equal the function name of the fixture's end event.
        /// </summary>
        public void OnAttackEnd()
        {
            // Removes the entity at once, in the middle of the animator's event handling, which is
            // the hard case for the caller.
            if (DestroyOnEnd) DestroyImmediate(Entity);
            else GetComponent<Animator>()!.Play("Idle");
        }
    }

    [Fact]
    public void Clones_of_an_animated_template_play_their_own_hierarchies()
    {
        using var host = new HeadlessHost();
        var (template, animator, _) = Character(Fighter());
        var clone = EngineObject.Instantiate(template);
        var cloneAnimator = clone.GetComponent<Animator>()!;
        // The controller is shared and not copied, so the state and triggers checked below must be
        // held per animator.
        Assert.Same(animator.Controller, cloneAnimator.Controller);

        cloneAnimator.SetTrigger("DoAttack");
        host.Step(DT);
        Assert.True(cloneAnimator.GetCurrentStateInfo(0).IsName("Attack"));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        // The clone's curve writes to its own root, where Attack starts at 1, while the template
        // stays at Idle's 0.
        Assert.Equal(1f, clone.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, template.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Bones_are_found_by_name_anywhere_below_the_animator()
    {
        using var host = new HeadlessHost();
        var (root, animator, _) = Character(null);

        Assert.Same(root.Transform.Find("Body/Head"), animator.FindBone("Head"));
        // A plain name is enough at any depth, unlike Find, which is given the full path; the
        // animator's own entity counts too, and an unknown name gives null.
        Assert.Same(root.Transform.Find("Body/Arm/Hand"), animator.FindBone("Hand"));
        Assert.Same(root.Transform, animator.FindBone("Character"));
        Assert.Null(animator.FindBone("Tail"));

        // Head has been looked up before and is now replaced by another at a different place. The
        // next search must return the new one and not a remembered transform that is destroyed.
        EngineObject.DestroyImmediate(animator.FindBone("Head")!.Entity);
        var head = new Entity("Head");
        head.Transform.SetParent(root.Transform, false);
        Assert.Same(head.Transform, animator.FindBone("Head"));
    }

    [Fact]
    public void Parameters_that_do_not_exist_or_have_another_type_warn_and_read_as_zero()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var (_, animator, _) = Character(Fighter());

        animator.SetBool("Missing", true);
        // IsRun is declared as a Bool, so this write is refused and the value still reads false
        // below.
        animator.SetInteger("IsRun", 3);
        animator.Play("Nowhere");
        Assert.False(animator.GetBool("Missing"));
        Assert.False(animator.GetBool("IsRun"));
        // No step has run, so the warnings come straight from the calls and not from a later
        // update.
        Assert.True(log.Contains("has no parameter 'Missing'", LogLevel.Warning));
        Assert.True(log.Contains("parameter 'IsRun' is a Bool, not a Int", LogLevel.Warning));
        Assert.True(log.Contains("has no state 'Nowhere'", LogLevel.Warning));
    }
}
