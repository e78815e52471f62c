/*
 * Supplies the animation tests with clips, a two-state controller, a rigged character and a
 * behaviour that records events. The parts are tied together by text: curves address children by
 * their path from the animator's entity, where an empty path means the entity itself, and events
 * name the method to call on EventProbe. Controllers and entities are built anew on each call, so
 * a test may change what it gets.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Records animation events with the frame in which they arrived.</summary>
internal sealed class EventProbe : Behaviour
{
    public readonly List<(string Name, int Frame, string Argument)> Calls = new();
    /// <summary>
    /// Lets a test act on the animator from inside a frame's update instead of between two steps.
    /// </summary>
    public Action<Animator>? OnUpdateAction;

    /// <summary>
    /// Without an action the argument is not evaluated either, so the probe then needs no animator
    /// beside it.
    /// </summary>
    protected internal override void OnUpdate() => OnUpdateAction?.Invoke(GetComponent<Animator>()!);

    /// <summary>
    /// The content test names this method as plain text in its JSON, so a rename must be made there
    /// too.
    /// </summary>
    public void OnAttackEnd() => Calls.Add((nameof(OnAttackEnd), Time.FrameCount, ""));
    public void Tick(string text) => Calls.Add((nameof(Tick), Time.FrameCount, text));
    public void Count(int value) => Calls.Add((nameof(Count), Time.FrameCount, value.ToString()));
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>Small clips and controllers for the animation tests.</summary>
internal static class AnimationFixture
{
    /// <summary>
    /// Each curve runs straight from From at time 0 to To at the clip's end: 1 to 2 over 0.5 s
    /// gives 1.5 at 0.25 s.
    /// </summary>
    public static AnimationClip Clip(string name, float length, bool loop, params (string Path, string Property, float From, float To)[] curves)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (path, property, from, to) in curves) clip.AddCurve(path, property, AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>
    /// Equal end values make the curve constant, so the expected pose does not depend on the time.
    /// </summary>
    public static AnimationClip Hold(string name, float length, bool loop, string property, float value, string path = "")
        => Clip(name, length, loop, (path, property, value, value));

    /// <summary>An entity with an animator, the probe and a small rig: Body/Arm/Hand and Body/Head.</summary>
    public static (Entity Root, Animator Animator, EventProbe Probe) Character(AnimatorController? controller)
    {
        var root = new Entity("Character");
        var body = new Entity("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = new Entity("Arm");
        arm.Transform.SetParent(body.Transform, false);
        new Entity("Hand").Transform.SetParent(arm.Transform, false);
        new Entity("Head").Transform.SetParent(body.Transform, false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var probe = root.AddComponent<EventProbe>();
        return (root, animator, probe);
    }

    /// <summary>Idle (looping) and Attack (0.5 s, end event) with a trigger between them and an exit back.</summary>
    public static AnimatorController Fighter()
    {
        var controller = new AnimatorController("Fighter");
        controller.AddParameter("DoAttack", AnimatorParameterType.Trigger);
        controller.AddParameter("IsRun", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        // Idle holds x at 0 while Attack starts at 1, so the position alone tells which state is
        // playing.
        var idle = layer.AddState("Idle", Hold("idle", 1f, true, "position.x", 0f));
        var attack = layer.AddState("Attack", Clip("attack", 0.5f, false, ("", "position.x", 1f, 2f)));
        attack.Clip!.AddEvent(0.5f, nameof(EventProbe.OnAttackEnd));
        idle.Transitions.Add(new AnimatorTransition("Attack", new AnimatorCondition("DoAttack", AnimatorConditionMode.If)));
        // Exit time counts in clip lengths, so 1 means 0.5 s here; no condition is needed to
        // leave.
        attack.Transitions.Add(new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1f });
        return controller;
    }
}
