using System.Collections;

namespace VelmoLibrary;

/// <summary>
/// Base of scene representatives: active from the end of its initialisation to its finalisation. A concrete
/// one names its scene (the scene document's name) and needs a public constructor without arguments, since
/// transitions create it.
/// </summary>
public abstract class SceneObject : ISceneObject
{
    protected bool m_IsActive;

    protected SceneObject()
    {
    }

    public virtual void SceneInitialize()
    {
    }

    public virtual IEnumerator SceneInitializeAsync()
    {
        yield break;
    }

    public virtual void SceneAfterInitialize()
    {
    }

    public virtual IEnumerator SceneAfterInitializeAsync()
    {
        yield break;
    }

    public virtual void SceneFinalize()
    {
    }

    public virtual void SceneUpdate()
    {
    }

    public virtual void SceneLateUpdate()
    {
    }

    public virtual void OnFinishInitialization() => m_IsActive = true;

    public virtual void OnFinishFinalization() => m_IsActive = false;

    public virtual void OnFinishTransition()
    {
    }

    public bool IsActive() => m_IsActive;

    public virtual string GetScenePath() => "";
}
