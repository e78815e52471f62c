using System.Collections.Concurrent;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// Carries work from any thread to the main thread. Producers post to concurrent queues (no live component
/// is needed, so a finalizer may post at any time); the registered live component drains them every frame
/// and relays focus, pause and quit to one-shot handlers and persistent subscribers.
/// </summary>
public sealed class MainthreadCaller : Singleton<MainthreadCaller>
{
    private static readonly ConcurrentQueue<Action> m_UpdateActionQueue = new();
    private static readonly ConcurrentQueue<IInvoker> m_UpdateActionQueueWithArg = new();
    private static readonly ConcurrentQueue<Action> m_OnApplicationQuitQueue = new();
    private static readonly List<Action> m_OnApplicationQuitCallBackEntry = new();
    private static readonly ConcurrentQueue<Action<bool>> m_OnApplicationFocusQueue = new();
    private static readonly List<Action<bool>> m_OnApplicationFocusCallBackEntry = new();
    private static readonly ConcurrentQueue<Action<bool>> m_OnApplicationPauseQueue = new();
    private static readonly List<Action<bool>> m_OnApplicationPauseCallBackEntry = new();

    // ---- posting (any thread) --------------------------------------------------------------------

    public void Post(Action callback) => PostToMainthread(callback);

    public void Post<T>(Action<T> callback, T arg) => PostToMainthread(callback, arg);

    /// <summary>Queues plain work for the next drain; safe from any thread, with or without a component.</summary>
    public static void PostToMainthread(Action callback)
    {
        // Rejected here, on the caller's side, rather than failing later inside the drain.
        ArgumentNullException.ThrowIfNull(callback);
        m_UpdateActionQueue.Enqueue(callback);
    }

    /// <summary>Queues work with an argument captured now; safe from any thread, with or without a component.</summary>
    public static void PostToMainthread<T>(Action<T> callback, T arg)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_UpdateActionQueueWithArg.Enqueue(new ActionWithArgument<T>(callback, arg));
    }

    public static void PostOnApplicationFocus(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_OnApplicationFocusQueue.Enqueue(callback);
    }

    public static void PostOnApplicationPause(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_OnApplicationPauseQueue.Enqueue(callback);
    }

    public static void PostOnApplicationQuit(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_OnApplicationQuitQueue.Enqueue(callback);
    }

    // ---- subscribing (main thread) ---------------------------------------------------------------

    public static Unsubscriber<Action<bool>, List<Action<bool>>> SetOnApplicationFocusCallBack(Action<bool> callback)
        => Unsubscriber<Action<bool>, List<Action<bool>>>.SubscribeAndCreate(m_OnApplicationFocusCallBackEntry, callback);

    public static Unsubscriber<Action<bool>, List<Action<bool>>> SetOnApplicationPauseCallBack(Action<bool> callback)
        => Unsubscriber<Action<bool>, List<Action<bool>>>.SubscribeAndCreate(m_OnApplicationPauseCallBackEntry, callback);

    public static Unsubscriber<Action, List<Action>> SetOnApplicationQuitCallBack(Action callback)
        => Unsubscriber<Action, List<Action>>.SubscribeAndCreate(m_OnApplicationQuitCallBackEntry, callback);

    // ---- the drain and the notifications (main thread) -------------------------------------------

    /// <summary>
    /// Runs everything posted: all plain work (including work posted meanwhile), then all work with an
    /// argument. A callback that throws is gone; the rest stays queued for the next drain.
    /// </summary>
    public static void Drain()
    {
        ms_DrainDepth++;
        try
        {
            while (m_UpdateActionQueue.TryDequeue(out var action)) action();
            while (m_UpdateActionQueueWithArg.TryDequeue(out var invoker)) invoker.invoke();
        }
        finally
        {
            ms_DrainDepth--;
        }
    }

    [ThreadStatic] private static int ms_DrainDepth;

    /// <summary>True while this thread runs posted work; a blocking wait from there would re-enter the drain.</summary>
    internal static bool IsDraining => ms_DrainDepth > 0;

    /// <summary>The focus notification: one-shot handlers, then persistent subscribers.</summary>
    private static void NotifyFocus(bool focused)
    {
        while (m_OnApplicationFocusQueue.TryDequeue(out var handler)) handler(focused);
        foreach (var subscriber in m_OnApplicationFocusCallBackEntry) subscriber(focused);
    }

    /// <summary>The pause notification: one-shot handlers, then persistent subscribers.</summary>
    private static void NotifyPause(bool paused)
    {
        while (m_OnApplicationPauseQueue.TryDequeue(out var handler)) handler(paused);
        foreach (var subscriber in m_OnApplicationPauseCallBackEntry) subscriber(paused);
    }

    private static void Quit()
    {
        while (m_OnApplicationQuitQueue.TryDequeue(out var handler)) handler();
        foreach (var subscriber in m_OnApplicationQuitCallBackEntry) subscriber();
        m_OnApplicationQuitCallBackEntry.Clear();
        m_OnApplicationFocusCallBackEntry.Clear();
        m_OnApplicationPauseCallBackEntry.Clear();
    }

    /// <summary>
    /// True for the one component that serves the queues: the registered one, or this one when the
    /// registered one is gone. A second component never runs the same work twice.
    /// </summary>
    private bool IsServing()
    {
        if (!IsAlive(ms_Instance)) ms_Instance = this;
        return ReferenceEquals(ms_Instance, this);
    }

    protected override void OnUpdate()
    {
        if (IsServing()) Drain();
    }

    protected override void OnFocus(bool focused)
    {
        if (IsServing()) NotifyFocus(focused);
    }

    protected override void OnPause(bool paused)
    {
        if (IsServing()) NotifyPause(paused);
    }

    protected override void OnQuit()
    {
        if (IsServing()) Quit();
    }
}
