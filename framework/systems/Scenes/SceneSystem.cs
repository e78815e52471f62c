using System.Collections;
using Engine;
using Engine.Content;

namespace VelmoLibrary;

/// <summary>
/// Switches from one scene to another: finalises the current scene object, loads the next one's scene in
/// place of the loaded scenes and initialises it, optionally framed by an in/out effect, with start, interval
/// and end events. It has no frame callback of its own: the owner calls <see cref="SceneInitialize"/> once,
/// <see cref="SceneUpdate"/> every frame, <see cref="SceneLateUpdate"/> after every frame and
/// <see cref="SceneFinalize"/> at the end, and keeps its entity alive across scene loads.
/// </summary>
public class SceneSystem : Singleton<SceneSystem>
{
    private Action? m_OnTransitionStartHandlers;
    private Action? m_OnTransitionIntervalHandlers;
    private Action? m_OnTransitionEndHandlers;
    private Action? m_OnceTransitionStartHandlers;
    private Action? m_OnceTransitionIntervalHandlers;
    private Action? m_OnceTransitionEndHandlers;
    private ISceneObject? m_CurrentScene;
    private CoroutineController? m_TransitionCoroutineController;

    public event Action m_OnTransitionStart { add => m_OnTransitionStartHandlers += value; remove => m_OnTransitionStartHandlers -= value; }
    public event Action m_OnTransitionInterval { add => m_OnTransitionIntervalHandlers += value; remove => m_OnTransitionIntervalHandlers -= value; }
    public event Action m_OnTransitionEnd { add => m_OnTransitionEndHandlers += value; remove => m_OnTransitionEndHandlers -= value; }
    public event Action m_OnceTransitionStart { add => m_OnceTransitionStartHandlers += value; remove => m_OnceTransitionStartHandlers -= value; }
    public event Action m_OnceTransitionInterval { add => m_OnceTransitionIntervalHandlers += value; remove => m_OnceTransitionIntervalHandlers -= value; }
    public event Action m_OnceTransitionEnd { add => m_OnceTransitionEndHandlers += value; remove => m_OnceTransitionEndHandlers -= value; }

    public void SceneInitialize()
    {
        ClearAllEventHandler();
        m_CurrentScene = null;
        m_TransitionCoroutineController = null;
    }

    /// <summary>Clears like <see cref="SceneInitialize"/>; the current scene object is dropped without being finalised.</summary>
    public void SceneFinalize() => SceneInitialize();

    public void SceneUpdate()
    {
        var transition = m_TransitionCoroutineController;
        if (transition != null)
        {
            transition.MoveNext();
            // A transition that failed part-way is forgotten, so the next request is not refused for ever.
            if (transition.IsDone() && m_TransitionCoroutineController == transition)
            {
                m_TransitionCoroutineController = null;
                Log.Error("A scene transition failed; it was abandoned without its end events.");
            }
        }

        var current = m_CurrentScene;
        if (current != null && current.IsActive()) current.SceneUpdate();
    }

    public void SceneLateUpdate()
    {
        var current = m_CurrentScene;
        if (current != null && current.IsActive()) current.SceneLateUpdate();
    }

    /// <summary>Requests a transition to a new <typeparamref name="T"/>; ignored while another runs. It starts at the next <see cref="SceneUpdate"/>.</summary>
    public void ExecuteTransition<T>(IInOutEffect? inOutEffect) where T : class, ISceneObject, new()
    {
        if (m_TransitionCoroutineController != null) return;
        m_TransitionCoroutineController = new CoroutineController(TransitSceneAsync(new T(), m_CurrentScene, inOutEffect));
    }

    public ISceneObject? GetCurrentScene() => m_CurrentScene;

    private IEnumerator TransitSceneAsync(ISceneObject activationScene, ISceneObject? deactivationScene, IInOutEffect? inOutEffect)
    {
        m_OnTransitionStartHandlers?.Invoke();
        RaiseOnce(ref m_OnceTransitionStartHandlers);
        if (inOutEffect != null) yield return inOutEffect.PlayInAsync(null);

        if (deactivationScene != null)
        {
            deactivationScene.SceneFinalize();
            deactivationScene.OnFinishFinalization();
        }

        // current but not yet active: it gets no updates while its scene loads
        m_CurrentScene = activationScene;
        var world = Entity.World ?? throw new InvalidOperationException("SceneSystem is in no world to load scenes into.");
        var load = ContentLoader.Default.LoadSceneAsync(activationScene.GetScenePath(), world);
        while (!load.IsDone) yield return null;

        m_OnTransitionIntervalHandlers?.Invoke();
        RaiseOnce(ref m_OnceTransitionIntervalHandlers);
        if (inOutEffect != null) yield return inOutEffect.PlayIntervalAsync(null);

        activationScene.SceneInitialize();
        yield return activationScene.SceneInitializeAsync();
        activationScene.OnFinishInitialization();
        activationScene.SceneAfterInitialize();
        yield return activationScene.SceneAfterInitializeAsync();

        if (inOutEffect != null) yield return inOutEffect.PlayOutAsync(null);

        // forgotten first, so the handlers below may request the next transition
        m_TransitionCoroutineController = null;
        activationScene.OnFinishTransition();
        m_OnTransitionEndHandlers?.Invoke();
        RaiseOnce(ref m_OnceTransitionEndHandlers);
    }

    /// <summary>
    /// Raises a one-shot event and clears it, as the UI system does: a callback added while it runs is
    /// cleared together with the ones running.
    /// </summary>
    private static void RaiseOnce(ref Action? handlers)
    {
        try
        {
            handlers?.Invoke();
        }
        finally
        {
            handlers = null;
        }
    }

    private void ClearAllEventHandler()
    {
        m_OnTransitionStartHandlers = null;
        m_OnTransitionIntervalHandlers = null;
        m_OnTransitionEndHandlers = null;
        m_OnceTransitionStartHandlers = null;
        m_OnceTransitionIntervalHandlers = null;
        m_OnceTransitionEndHandlers = null;
    }
}
