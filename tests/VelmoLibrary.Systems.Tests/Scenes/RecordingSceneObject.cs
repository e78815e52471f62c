/*
 * Scene objects that log their hook calls as "Type.Hook" and can be made to stall or fail at a
 * chosen point. The base class does the recording, and the sealed classes only add a scene path,
 * with their type names telling the log lines apart. The static fields outlive a test, so they
 * have to be reset before the next one.
 */
using System.Collections;

namespace VelmoLibrary.Systems.Tests.Scenes;

/// <summary>A scene object that writes its hooks into a shared log (transitions create it, so the log is static).</summary>
public abstract class RecordingSceneObject : SceneObject
{
    public static readonly List<string> Log = new();
    /// <summary>
    /// Number of times SceneAfterInitializeAsync yields; with 0 it finishes in its first step.
    /// </summary>
    public static int AfterInitializeFrames;
    /// <summary>
    /// Holds a full label such as "TitleScene.SceneInitialize"; null matches no hook.
    /// </summary>
    public static string? ThrowIn;

    private string Label => GetType().Name;

    private void Record(string hook)
    {
        // Logged before the throw, so a failing hook still shows up in the log.
        Log.Add($"{Label}.{hook}");
        if (ThrowIn == $"{Label}.{hook}") throw new InvalidOperationException($"{hook} failed");
    }

    public override void SceneInitialize() => Record(nameof(SceneInitialize));

    public override IEnumerator SceneInitializeAsync()
    {
        Record(nameof(SceneInitializeAsync));
        yield break;
    }

    public override void SceneAfterInitialize() => Record(nameof(SceneAfterInitialize));

    public override IEnumerator SceneAfterInitializeAsync()
    {
        Record(nameof(SceneAfterInitializeAsync));
        for (int i = 0; i < AfterInitializeFrames; i++) yield return null;
    }

    public override void SceneFinalize() => Record(nameof(SceneFinalize));
    public override void SceneUpdate() => Record(nameof(SceneUpdate));
    public override void SceneLateUpdate() => Record(nameof(SceneLateUpdate));
    public override void OnFinishInitialization() { base.OnFinishInitialization(); Record(nameof(OnFinishInitialization)); }
    public override void OnFinishFinalization() { base.OnFinishFinalization(); Record(nameof(OnFinishFinalization)); }
    public override void OnFinishTransition() => Record(nameof(OnFinishTransition));
}

public sealed class TitleScene : RecordingSceneObject
{
    public override string GetScenePath() => "Title";
}

public sealed class StageScene : RecordingSceneObject
{
    public override string GetScenePath() => "Stage";
}

public sealed class NowhereScene : RecordingSceneObject
{
    public override string GetScenePath() => "Nowhere";
}
