/*
 * Holds screens under their type and moves between groups of them with one coroutine that UiUpdate
 * steps. ExecuteTransition only builds that coroutine; TransitUiAsync then runs the deactivation
 * phase, the interval and the activation phase, and FinishTransition frees the slot and raises the
 * end events. Within a phase the screens' routines advance side by side, and the phase ends when
 * the slowest is done. The controller field doubles as the busy flag, so it must be null before
 * another request is accepted. UiInitialize discards the registry, so screens are added after it.
 */
using System.Collections;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// The registry of screens by type, and transitions between them: every screen of one list is deactivated,
/// then every screen of another activated, optionally framed by an effect, with events before, between and
/// after. Also runs the screens' per-frame passes and one deferred UI callback per frame.
/// </summary>
public class UiSystem : Singleton<UiSystem>
{
    private Action<List<Type>?, List<Type>?>? m_OnRequestTransitionHandlers;
    private Action? m_OnTransitionStartHandlers;
    private Action? m_OnTransitionIntervalHandlers;
    private Action? m_OnTransitionEndHandlers;
    private Action? m_OnceTransitionStartHandlers;
    private Action? m_OnceTransitionIntervalHandlers;
    private Action? m_OnceTransitionEndHandlers;
    /// <summary>
    /// Insertion order decides the order of the update and finalise passes. A type may map to null;
    /// the passes and phases skip such entries.
    /// </summary>
    private OrderedDictionary<Type, IUiObject?> m_UiObjectDictionary = new();
    private CoroutineController? m_TransitionCoroutineController;
    /// <summary>
    /// Kept beside the coroutine so that UiUpdate can still finish a failed transition for the
    /// right screens.
    /// </summary>
    private List<Type>? m_TransitionActivationList;
    private Action? m_UiEvent;

    public event Action<List<Type>?, List<Type>?> m_OnRequestTransition { add => m_OnRequestTransitionHandlers += value; remove => m_OnRequestTransitionHandlers -= value; }
    public event Action m_OnTransitionStart { add => m_OnTransitionStartHandlers += value; remove => m_OnTransitionStartHandlers -= value; }
    public event Action m_OnTransitionInterval { add => m_OnTransitionIntervalHandlers += value; remove => m_OnTransitionIntervalHandlers -= value; }
    public event Action m_OnTransitionEnd { add => m_OnTransitionEndHandlers += value; remove => m_OnTransitionEndHandlers -= value; }
    public event Action m_OnceTransitionStart { add => m_OnceTransitionStartHandlers += value; remove => m_OnceTransitionStartHandlers -= value; }
    public event Action m_OnceTransitionInterval { add => m_OnceTransitionIntervalHandlers += value; remove => m_OnceTransitionIntervalHandlers -= value; }
    public event Action m_OnceTransitionEnd { add => m_OnceTransitionEndHandlers += value; remove => m_OnceTransitionEndHandlers -= value; }

    /// <summary>Whether a transition is running.</summary>
    public bool IsTransitioning => m_TransitionCoroutineController != null;

    /// <summary>
    /// Empties the registry without finalising its screens; UiFinalize is the call that does that.
    /// </summary>
    public virtual void UiInitialize()
    {
        ClearEvents();
        m_UiObjectDictionary = new OrderedDictionary<Type, IUiObject?>();
        m_TransitionCoroutineController = null;
        m_TransitionActivationList = null;
        m_UiEvent = null;
    }

    /// <summary>
    /// Drops a running transition where it stands: its remaining steps and its end events do not
    /// happen.
    /// </summary>
    public virtual void UiFinalize()
    {
        ClearEvents();
        // Reaches registered screens whether or not they are initialised or active. The snapshot
        // keeps the loop valid if a screen changes the registry.
        foreach (var screen in m_UiObjectDictionary.Values.ToArray()) screen?.UiFinalize();
        m_UiObjectDictionary.Clear();
        m_TransitionCoroutineController = null;
        m_TransitionActivationList = null;
        m_UiEvent = null;
    }

    public virtual void UiUpdate()
    {
        var transition = m_TransitionCoroutineController;
        if (transition != null)
        {
            transition.MoveNext();
            // A transition whose routine failed part-way still ends, so screens never freeze.
            if (transition.IsDone() && m_TransitionCoroutineController == transition)
            {
                // A normal end clears or replaces the field inside MoveNext, so getting here means
                // the routine stopped before FinishTransition.
                Log.Error("A screen transition failed; ending it so the next one can run.");
                FinishTransition(m_TransitionActivationList);
            }
        }

        // The snapshot lets a screen add or remove screens during the pass; one added now gets its
        // first update in the next pass.
        foreach (var screen in m_UiObjectDictionary.Values.ToArray())
        {
            if (screen != null && screen.IsActive()) screen.UiUpdate();
        }

        // Runs after the screens' pass. A callback that requests another event finds the slot
        // free, and that event waits for the next call.
        var uiEvent = m_UiEvent;
        if (uiEvent != null)
        {
            // Cleared first, so an event that throws does not run again every frame.
            m_UiEvent = null;
            uiEvent();
        }
    }

    public virtual void UiLateUpdate()
    {
        foreach (var screen in m_UiObjectDictionary.Values.ToArray())
        {
            if (screen != null && screen.IsActive()) screen.UiLateUpdate();
        }
    }

    /// <summary>Requests a transition; ignored while another runs. It starts at the next <see cref="UiUpdate"/>.</summary>
    public void ExecuteTransition(List<Type>? activationList, List<Type>? deactivationList, IInOutEffect? inOutEffect = null)
    {
        if (m_TransitionCoroutineController != null) return;
        // Handlers receive the same list instances the coroutine reads later, so entries they
        // change here still count.
        m_OnRequestTransitionHandlers?.Invoke(activationList, deactivationList);
        m_TransitionActivationList = activationList;
        m_TransitionCoroutineController = new CoroutineController(TransitUiAsync(activationList, deactivationList, inOutEffect));
    }

    /// <summary>
    /// Throws when the type is already registered, even if its entry is null.
    /// </summary>
    public void AddUiObject(Type type, IUiObject? uiObject) => m_UiObjectDictionary.Add(type, uiObject);

    public void RemoveUiObject(Type type)
    {
        // An unregistered type throws here, while a null entry is simply removed. The screen is
        // still registered while it finalises.
        m_UiObjectDictionary[type]?.UiFinalize();
        m_UiObjectDictionary.Remove(type);
    }

    public void RemoveAllUiObject(int uiTag)
    {
        // The keys are collected first, since removing entries while enumerating the dictionary
        // would throw. Null entries have no tag and stay.
        var types = m_UiObjectDictionary.Where(p => p.Value != null && p.Value.GetUiTag() == uiTag).Select(p => p.Key).ToList();
        foreach (var type in types)
        {
            m_UiObjectDictionary[type]?.UiFinalize();
            m_UiObjectDictionary.Remove(type);
        }
    }

    /// <summary>
    /// Also true for a type registered with null, for which GetUiObject returns null.
    /// </summary>
    public bool IsUiObjectExist(Type type) => m_UiObjectDictionary.ContainsKey(type);

    public T? GetUiObject<T>() where T : class
    {
        // Looks up exactly T, so a screen registered under a derived type is not found.
        if (!m_UiObjectDictionary.TryGetValue(typeof(T), out var screen) || screen == null) return null;
        return (T)screen;
    }

    /// <summary>Runs the callback after the screens' next pass; a request while one is pending is dropped.</summary>
    public void RequestUiEventExecution(Action uiEvent)
    {
        if (m_UiEvent == null) m_UiEvent = uiEvent;
    }

    private IEnumerator TransitUiAsync(List<Type>? activationList, List<Type>? deactivationList, IInOutEffect? inOutEffect)
    {
        m_OnTransitionStartHandlers?.Invoke();
        InvokeOnce(ref m_OnceTransitionStartHandlers);
        if (inOutEffect != null) yield return inOutEffect.PlayInAsync(null);

        // Waits for the slowest deactivation, so the interval handlers run only after the old
        // screens are done.
        yield return UpdateParallelProcessAsync(deactivationList, DeactivateAsync);

        m_OnTransitionIntervalHandlers?.Invoke();
        InvokeOnce(ref m_OnceTransitionIntervalHandlers);
        if (inOutEffect != null) yield return inOutEffect.PlayIntervalAsync(null);

        yield return UpdateParallelProcessAsync(activationList, ActivateAsync);

        if (inOutEffect != null) yield return inOutEffect.PlayOutAsync(null);

        // Must be reached inside the routine: UiUpdate takes a finished controller that is still
        // in the field for a failure.
        FinishTransition(activationList);
    }

    /// <summary>Forgets the running transition first, so end handlers may request the next one.</summary>
    private void FinishTransition(List<Type>? activationList)
    {
        m_TransitionCoroutineController = null;
        m_TransitionActivationList = null;
        if (activationList != null)
        {
            foreach (var type in activationList.ToArray())
            {
                // Unregistered types are skipped here as in the phases, so the end events are never lost.
                if (!m_UiObjectDictionary.TryGetValue(type, out var screen) || screen == null) continue;
                // One failing screen must not keep the others from being told, nor the end events
                // from being raised.
                try
                {
                    screen.OnFinishTransition();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{type.Name}.OnFinishTransition failed");
                }
            }
        }
        m_OnTransitionEndHandlers?.Invoke();
        InvokeOnce(ref m_OnceTransitionEndHandlers);
    }

    private IEnumerator UpdateParallelProcessAsync(List<Type>? list, Func<IUiObject, IEnumerator> perScreen)
    {
        if (list == null) yield break;
        var controllers = new List<CoroutineController>();
        foreach (var type in list.ToArray())
        {
            // Looked up when the phase starts, so a type removed since the request is skipped.
            if (m_UiObjectDictionary.TryGetValue(type, out var screen) && screen != null)
            {
                controllers.Add(new CoroutineController(perScreen(screen)));
            }
        }
        yield return UpdateCoroutineControllerListAsync(controllers);
    }

    private static IEnumerator UpdateCoroutineControllerListAsync(List<CoroutineController> controllers)
    {
        while (true)
        {
            // Counted afresh in each pass, because finished controllers are visited again. If
            // three screens finish in passes 1, 1 and 3, done is 2, 2 and 3, and the routine waits
            // twice.
            int done = 0;
            foreach (var controller in controllers)
            {
                controller.MoveNext();
                if (controller.IsDone()) done++;
            }
            // An empty list gives 0 >= 0 and ends without waiting a frame.
            if (done >= controllers.Count) yield break;
            yield return null;
        }
    }

    private static IEnumerator DeactivateAsync(IUiObject screen)
    {
        if (!screen.IsInitialized() || !screen.IsActive()) yield break;
        screen.OnStartDeactivation();
        screen.UiDeactivate();
        // A UiObject still reports active while this runs, so it keeps getting UiUpdate until
        // OnFinishDeactivation.
        yield return screen.UiDeactivateAsync();
        screen.OnFinishDeactivation();
    }

    private static IEnumerator ActivateAsync(IUiObject screen)
    {
        // Initialisation happens at the first activation, not at registration. UiObject sets the
        // flag in OnFinishInitialization, so later activations skip this block.
        if (!screen.IsInitialized())
        {
            screen.UiInitialize();
            yield return screen.UiInitializeAsync();
            screen.OnFinishInitialization();
        }
        // A screen that is already active keeps running and gets no second activation.
        if (screen.IsActive()) yield break;
        screen.OnStartActivation();
        screen.UiActivate();
        yield return screen.UiActivateAsync();
        screen.OnFinishActivation();
    }

    /// <summary>Raises a one-shot event, then clears it, together with any callback added while it ran.</summary>
    private static void InvokeOnce(ref Action? handlers)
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

    private void ClearEvents()
    {
        m_OnRequestTransitionHandlers = null;
        m_OnTransitionStartHandlers = null;
        m_OnTransitionIntervalHandlers = null;
        m_OnTransitionEndHandlers = null;
        m_OnceTransitionStartHandlers = null;
        m_OnceTransitionIntervalHandlers = null;
        m_OnceTransitionEndHandlers = null;
    }
}
