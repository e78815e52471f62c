using System.Collections;

namespace VelmoLibrary;

/// <summary>The representative of one engine scene: its path and the hooks a scene transition and the frame call.</summary>
public interface ISceneObject
{
    void SceneInitialize();
    IEnumerator SceneInitializeAsync();
    void SceneAfterInitialize();
    IEnumerator SceneAfterInitializeAsync();
    void SceneFinalize();
    void SceneUpdate();
    void SceneLateUpdate();
    void OnFinishInitialization();
    void OnFinishFinalization();
    void OnFinishTransition();
    bool IsActive();
    string GetScenePath();
}
