/*
 * Test screens that append the names of the hooks they receive to a list, so a test can compare
 * the exact call order across screens. The list becomes common to several screens once a test
 * assigns the same one to their Log fields. Entries start with the runtime type name, which is why
 * the empty subclasses are enough to tell screens apart. Two fields let a test make activation
 * slow or make it fail.
 */
using System.Collections;
using VelmoLibrary;

namespace VelmoLibrary.Systems.Tests.UI;

/// <summary>A screen that writes every hook it receives into a shared log.</summary>
public class RecordingScreen : UiObject
{
    public List<string> Log = new();
    public int ActivateFrames;
    public bool ThrowOnActivate;

    private string Label => GetType().Name;

    public override void UiInitialize() { base.UiInitialize(); Log.Add($"{Label}.UiInitialize"); }
    public override void OnFinishInitialization() { base.OnFinishInitialization(); Log.Add($"{Label}.OnFinishInitialization"); }
    public override void OnStartActivation() => Log.Add($"{Label}.OnStartActivation");

    public override void UiActivate()
    {
        // Logged before the throw, so a failing activation still shows that it was reached.
        Log.Add($"{Label}.UiActivate");
        if (ThrowOnActivate) throw new InvalidOperationException("activation failed");
    }

    public override IEnumerator UiActivateAsync()
    {
        // Suspends once per requested frame and leaves no log entry; with 0 it completes at its
        // first step, so activation fits inside one update.
        for (int i = 0; i < ActivateFrames; i++) yield return null;
    }

    public override void OnFinishActivation() { base.OnFinishActivation(); Log.Add($"{Label}.OnFinishActivation"); }
    public override void OnStartDeactivation() => Log.Add($"{Label}.OnStartDeactivation");
    public override void UiDeactivate() => Log.Add($"{Label}.UiDeactivate");
    public override void OnFinishDeactivation() { base.OnFinishDeactivation(); Log.Add($"{Label}.OnFinishDeactivation"); }
    public override void OnFinishTransition() => Log.Add($"{Label}.OnFinishTransition");
    public override void UiUpdate() { base.UiUpdate(); Log.Add($"{Label}.UiUpdate"); }
    public override void UiLateUpdate() => Log.Add($"{Label}.UiLateUpdate");
    public override void UiFinalize() => Log.Add($"{Label}.UiFinalize");
}

public sealed class StandInHome : RecordingScreen { }
public sealed class StandInHeader : RecordingScreen { }
public sealed class StandInBattle : RecordingScreen { }
public sealed class StandInResultClear : RecordingScreen { }
public sealed class StandInResultGameOver : RecordingScreen { }
