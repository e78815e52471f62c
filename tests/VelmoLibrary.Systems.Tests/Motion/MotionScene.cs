using Engine;
using Engine.Animation;

namespace VelmoLibrary.Systems.Tests.Motion;

/// <summary>A master clock, and a motion controller over a child animator whose root position the clips move.</summary>
internal sealed class MotionScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly MasterDeltaTimeSystem Master;
    public readonly MotionController Controller;
    public readonly Animator Animator;

    public MotionScene(bool initialize = true)
    {
        Master = new Entity("Master").AddComponent<MasterDeltaTimeSystem>();
        Master.SystemInitialize();
        var owner = new Entity("Owner");
        var model = new Entity("Model");
        model.Transform.SetParent(owner.Transform, false);
        Animator = model.AddComponent<Animator>();
        Controller = owner.AddComponent<MotionController>();
        if (initialize) Controller.InitializeMotionController();
    }

    public float X => Animator.Transform.LocalPosition.X;

    /// <summary>Sets the master's rate and takes its delta for the coming ticks.</summary>
    public void Rate(int targetRate, int fixedRate = 0)
    {
        if (fixedRate > 0) Master.SetFixedFrameRate(targetRate, fixedRate, MasterDeltaTimeSystem.E_FIXED_FPS_MODE.TARGET_FRAME_RATE);
        else Master.SetFrameRate(targetRate, MasterDeltaTimeSystem.E_FIXED_FPS_MODE.TARGET_FRAME_RATE);
        Master.SystemUpdate();
    }

    /// <summary>One frame: the component evaluates what the ticks since the last frame added up to.</summary>
    public void Evaluate() => Host.Step(1f / 60f);

    public void Tick(int count = 1)
    {
        for (int i = 0; i < count; i++) Controller.UpdateMotionController();
    }

    public static AnimationClip Hold(string name, float x, float seconds = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, seconds, loop);
        clip.AddCurve("", "position.x", AnimationCurve.Constant(x));
        return clip;
    }

    /// <summary>x runs from 0 to <paramref name="seconds"/>: the pose shows the clip's time.</summary>
    public static AnimationClip Ramp(string name, float seconds, bool loop)
    {
        var clip = new AnimationClip(name, seconds, loop);
        clip.AddCurve("", "position.x", AnimationCurve.Linear(0f, 0f, seconds, seconds));
        return clip;
    }

    public void Dispose()
    {
        Application.TargetFrameRate = -1;
        Host.Dispose();
    }
}
