using System.Reflection;

namespace Engine;

/// <summary>
/// The running game world: its scenes, the registry of live behaviours, time and engine modules, and the
/// frame loop. Hosts create one and step it; <see cref="Current"/> is the world that static helpers use.
/// </summary>
/// <remarks>
/// Frame order (<see cref="Step"/>): time; fixed steps (fixed-update hooks, then module fixed steps such as
/// physics and its callbacks); early modules (input) and pause/focus notifications; start hooks of new
/// behaviours; update hooks; routines; pre-late modules; late-update hooks; post-late modules; rendering;
/// end-of-frame modules; deferred destroys. Within one hook kind, behaviours run in creation order
/// (scene document order, then run-time additions). A held world (<see cref="BeginHold"/>) runs none of this:
/// only its input, its pause and focus notifications, the hold and rendering.
/// </remarks>
public sealed class World
{
    private static long ms_Sequence;
    private static readonly Dictionary<Type, HookMask> ms_Hooks = new();

    private readonly List<Scene> m_Scenes = new();
    private readonly BehaviourList m_Live = new();
    private readonly BehaviourList m_Updates = new();
    private readonly BehaviourList m_FixedUpdates = new();
    private readonly BehaviourList m_LateUpdates = new();
    private readonly List<Behaviour> m_StartQueue = new();
    private readonly List<Routine> m_Routines = new();
    private readonly List<(EngineObject Target, float Time)> m_Destroys = new();
    private readonly List<IWorldModule> m_Modules = new();
    // The modules as of the last addition: the frame walks this, so a module added during a walk joins the next one.
    private IWorldModule[] m_ModuleSnapshot = [];
    private readonly List<Routine> m_RoutineWalk = new();
    private readonly List<EngineObject> m_DueDestroys = new();

    // Cached once, so the frame's walks over hooks and modules allocate nothing.
    private static readonly Action<Behaviour> ms_CallUpdate = static b => b.OnUpdate();
    private static readonly Action<Behaviour> ms_CallLateUpdate = static b => b.OnLateUpdate();
    private static readonly Action<Behaviour> ms_CallFixedUpdate = static b => b.OnFixedUpdate();
    private static readonly Action<Behaviour> ms_Update = static b => { if (b.m_Started && b.m_LiveEnabled) Guard(b, "OnUpdate", ms_CallUpdate); };
    private static readonly Action<Behaviour> ms_LateUpdate = static b => { if (b.m_Started && b.m_LiveEnabled) Guard(b, "OnLateUpdate", ms_CallLateUpdate); };
    private static readonly Action<Behaviour> ms_FixedUpdate = static b => { if (b.m_Started && b.m_LiveEnabled) Guard(b, "OnFixedUpdate", ms_CallFixedUpdate); };
    private static readonly Action<IWorldModule, World> ms_EarlyUpdate = static (m, w) => m.EarlyUpdate(w);
    private static readonly Action<IWorldModule, World> ms_PreLateUpdate = static (m, w) => m.PreLateUpdate(w);
    private static readonly Action<IWorldModule, World> ms_PostLateUpdate = static (m, w) => m.PostLateUpdate(w);
    private static readonly Action<IWorldModule, World> ms_EndOfFrame = static (m, w) => m.EndOfFrame(w);
    private static readonly Predicate<Routine> ms_RoutineDone = static r => r.IsDone;
    private readonly Queue<Action> m_Notifications = new();

    public World(string firstSceneName = "Main")
    {
        ActiveScene = CreateScene(firstSceneName);
        Current = this;
    }

    /// <summary>The world that entity creation, time and destroy helpers use.</summary>
    public static World? Current { get; private set; }

    /// <summary>Seed of every world's random numbers, so runs of one replay draw the same values.</summary>
    public const int RANDOM_SEED = 20240;

    public FrameClock Clock { get; } = new();

    /// <summary>How long the last frame and each of its phases took.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>The world's random numbers (main thread); <see cref="Randomness.Current"/> is the front door.</summary>
    public Random Random { get; } = new(RANDOM_SEED);
    public Scene ActiveScene { get; set; }
    public IReadOnlyList<Scene> Scenes => m_Scenes;
    public bool IsShutDown { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>The screen holding the world, or null while it runs.</summary>
    public IWorldHold? Hold { get; private set; }

    /// <summary>Makes this world current again (tests that keep several).</summary>
    public void MakeCurrent() => Current = this;

    internal static long NextSequence() => Interlocked.Increment(ref ms_Sequence);

    public Scene CreateScene(string name)
    {
        var scene = new Scene(this, name);
        m_Scenes.Add(scene);
        return scene;
    }

    /// <summary>Destroys every entity of the scene now and removes it from the world.</summary>
    public void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        m_Scenes.Remove(scene);
        if (KeptScene == scene) KeptScene = null;
        if (ActiveScene == scene) ActiveScene = m_Scenes.FirstOrDefault() ?? CreateScene("Main");
    }

    /// <summary>The scene of entities kept across scene loads, once one has been kept.</summary>
    public Scene? KeptScene { get; private set; }

    /// <summary>Keeps a root entity and its children alive when a scene load replaces the loaded scenes.</summary>
    public void KeepAcrossLoads(Entity root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.World != this) throw new ArgumentException($"'{root.Name}' is not in this world.", nameof(root));
        if (root.Transform.Parent != null) throw new ArgumentException($"'{root.Name}' is not a root entity; only roots are kept across loads.", nameof(root));
        var kept = KeptScene ??= CreateScene("KeptAcrossLoads");
        if (root.Scene == kept) return;
        root.Scene!.RemoveRoot(root);
        root.MoveToScene(kept);
        kept.AddRoot(root);
    }

    /// <summary>Unloads every scene but <paramref name="replacement"/> and the one of entities kept across loads.</summary>
    internal void UnloadScenesReplacedBy(Scene replacement)
    {
        foreach (var scene in m_Scenes.ToArray())
        {
            if (scene != replacement && scene != KeptScene) UnloadScene(scene);
        }
    }

    /// <summary>Puts a detached hierarchy into a scene and runs its creation and enable hooks.</summary>
    public void AddToScene(Entity root, Scene? scene = null, Transform? parent = null)
    {
        scene ??= parent?.Entity.Scene ?? ActiveScene;
        if (!root.IsTemplate) throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        root.MoveToScene(scene);
        if (parent != null) root.Transform.AttachClone(parent);
        else scene.AddRoot(root);
        root.RefreshActiveState();
    }

    public T AddModule<T>(T module) where T : IWorldModule
    {
        m_Modules.Add(module);
        m_ModuleSnapshot = m_Modules.ToArray();
        return module;
    }

    public T? GetModule<T>() where T : class, IWorldModule
    {
        foreach (var m in m_Modules)
        {
            if (m is T t) return t;
        }
        return null;
    }

    public T GetOrAddModule<T>() where T : class, IWorldModule, new() => GetModule<T>() ?? AddModule(new T());

    public IEnumerable<Entity> AllEntities(bool includeInactive = true) => m_Scenes.ToArray().SelectMany(s => s.AllEntities(includeInactive));

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var e in AllEntities(includeInactive))
        {
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        FindComponents(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>Clears <paramref name="found"/> and fills it as <see cref="FindComponents{T}(bool)"/> does, so a search made every frame allocates nothing.</summary>
    public void FindComponents<T>(List<T> found, bool includeInactive = false) where T : class
    {
        found.Clear();
        foreach (var scene in m_Scenes)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i].Transform, found, includeInactive);
        }
    }

    private static void Collect<T>(Transform transform, List<T> found, bool includeInactive) where T : class
    {
        var entity = transform.Entity;
        if (!includeInactive && !entity.ActiveSelf) return;
        var components = entity.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].m_Destroyed) found.Add(t);
        }
        for (int i = 0; i < transform.ChildCount; i++) Collect(transform.GetChild(i), found, includeInactive);
    }

    public Entity? FindEntity(string name) => AllEntities(false).FirstOrDefault(e => e.Name == name);

    // ---- notifications from the host -------------------------------------------------------------

    public void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        m_Notifications.Enqueue(() => m_Live.ForEach(b => Guard(b, "OnFocus", () => b.OnFocus(focused))));
    }

    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        m_Notifications.Enqueue(() => m_Live.ForEach(b => Guard(b, "OnPause", () => b.OnPause(paused))));
    }

    /// <summary>
    /// Holds the world under a screen of its own, as a phone stops a game under an advert. From the next frame on,
    /// frames run no fixed steps, hooks, routines, modules or destroys and game time stands still; the touch
    /// source is still read (on real time) and every touch goes to <paramref name="hold"/>, pause and focus
    /// notifications are delivered, and the window still draws. Fingers that were down while the world was held
    /// stay away from the game until they lift, so the first touch it sees afterwards is a new one.
    /// </summary>
    public void BeginHold(IWorldHold hold)
    {
        ArgumentNullException.ThrowIfNull(hold);
        if (Hold != null && Hold != hold) throw new InvalidOperationException($"The world is already held by {Hold.GetType().Name}.");
        Hold = hold;
    }

    /// <summary>Lets the world run again from the next frame; a hold that is not the current one changes nothing.</summary>
    public void EndHold(IWorldHold hold)
    {
        if (Hold == hold) Hold = null;
    }

    /// <summary>Sends the quit hook to live behaviours, then destroys every scene.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        m_Live.ForEach(b => Guard(b, "OnQuit", b.OnQuit));
        foreach (var scene in m_Scenes.ToArray()) UnloadScene(scene);
        foreach (var module in m_Modules) GuardModule(module, m => m.Shutdown(this));
        IsShutDown = true;
        if (Current == this) Current = null;
    }

    // ---- the frame loop --------------------------------------------------------------------------

    /// <summary>Runs one frame that advanced <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds, Action? render = null)
    {
        if (IsShutDown) throw new InvalidOperationException("The world has shut down.");
        Current = this;
        Timings.BeginFrame();
        if (Hold != null)
        {
            StepHeld(realDeltaSeconds, render);
            Timings.EndFrame();
            return;
        }
        Clock.BeginFrame(realDeltaSeconds);

        using (Timings.Begin(FramePhaseKind.FixedSteps)) RunFixedSteps();

        using (Timings.Begin(FramePhaseKind.Input))
        {
            foreach (var module in m_ModuleSnapshot) GuardModule(module, this, ms_EarlyUpdate);
            while (m_Notifications.Count > 0) m_Notifications.Dequeue()();
        }

        using (Timings.Begin(FramePhaseKind.Updates))
        {
            RunStarts();
            m_Updates.ForEach(ms_Update);
            RunRoutines();
        }
        using (Timings.Begin(FramePhaseKind.LateUpdates))
        {
            foreach (var module in m_ModuleSnapshot) GuardModule(module, this, ms_PreLateUpdate);
            m_LateUpdates.ForEach(ms_LateUpdate);
            foreach (var module in m_ModuleSnapshot) GuardModule(module, this, ms_PostLateUpdate);
        }

        if (render != null)
        {
            using var span = Timings.Begin(FramePhaseKind.Render);
            try { render(); }
            catch (Exception ex) { Log.Exception(ex, "Rendering failed"); }
        }

        using (Timings.Begin(FramePhaseKind.EndOfFrame))
        {
            foreach (var module in m_ModuleSnapshot) GuardModule(module, this, ms_EndOfFrame);
            RunDestroys();
        }
        Timings.EndFrame();
    }

    private void StepHeld(float realDeltaSeconds, Action? render)
    {
        float delta = Clock.BeginHeldFrame(realDeltaSeconds);
        var touches = GetModule<InputModule>()?.RefreshHeld(Clock.RealtimeSinceStartup) ?? [];
        while (m_Notifications.Count > 0) m_Notifications.Dequeue()();
        var hold = Hold;
        if (hold != null)
        {
            try { hold.HeldFrame(this, delta, touches); }
            catch (Exception ex) { Log.Exception(ex, $"{hold.GetType().Name} failed in a held frame"); }
        }
        if (render != null)
        {
            using var span = Timings.Begin(FramePhaseKind.Render);
            try { render(); }
            catch (Exception ex) { Log.Exception(ex, "Rendering failed"); }
        }
    }

    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (step <= 0f) { Clock.Accumulator = 0f; return; }
        int steps = 0;
        while (Clock.Accumulator >= step - 1e-6f && steps < Clock.MaxFixedStepsPerFrame)
        {
            Clock.BeginFixedStep();
            try
            {
                RunStarts();
                m_FixedUpdates.ForEach(ms_FixedUpdate);
                foreach (var module in m_ModuleSnapshot)
                {
                    try
                    {
                        module.FixedStep(this, step);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, $"{module.GetType().Name} failed");
                    }
                }
            }
            finally
            {
                Clock.InFixedStep = false;
            }
            Clock.Accumulator -= step;
            steps++;
        }
        // Past the bound the backlog is dropped rather than carried into the next frames.
        if (steps == Clock.MaxFixedStepsPerFrame && Clock.Accumulator > step) Clock.Accumulator = step;
    }

    private void RunStarts()
    {
        // Starts may add components that need starting in the same pass.
        while (m_StartQueue.Count > 0)
        {
            var batch = m_StartQueue.ToArray();
            m_StartQueue.Clear();
            foreach (var b in batch)
            {
                if (b.m_Started || !b.m_LiveEnabled || b.m_Destroyed) continue;
                b.m_Started = true;
                Guard(b, "OnStart", b.OnStart);
            }
        }
    }

    private void RunRoutines()
    {
        if (m_Routines.Count == 0) return;
        // routines started by a routine wait for the next frame
        m_RoutineWalk.AddRange(m_Routines);
        foreach (var routine in m_RoutineWalk)
        {
            if (!routine.IsDone) routine.Step(this);
        }
        m_RoutineWalk.Clear();
        m_Routines.RemoveAll(ms_RoutineDone);
    }

    private void RunDestroys()
    {
        if (m_Destroys.Count == 0) return;
        // the due ones leave the queue before any is destroyed (a destroy may queue more), in the order they came
        float now = Clock.TimeSinceStart;
        m_DueDestroys.Clear();
        int kept = 0;
        for (int i = 0; i < m_Destroys.Count; i++)
        {
            var entry = m_Destroys[i];
            if (entry.Time <= now) m_DueDestroys.Add(entry.Target);
            else m_Destroys[kept++] = entry;
        }
        m_Destroys.RemoveRange(kept, m_Destroys.Count - kept);
        foreach (var target in m_DueDestroys)
        {
            target.m_DestroyDue = float.PositiveInfinity;
            EngineObject.DestroyImmediate(target);
        }
        m_DueDestroys.Clear();
    }

    /// <summary>The earliest of several requests wins: a destroy at the end of this frame is not put off by an earlier delayed one.</summary>
    internal void QueueDestroy(EngineObject target, float delay)
    {
        float due = Clock.TimeSinceStart + MathF.Max(0f, delay);
        if (due >= target.m_DestroyDue) return;
        target.m_DestroyDue = due;
        m_Destroys.Add((target, due));
    }

    internal void AddRoutine(Routine routine) => m_Routines.Add(routine);

    // ---- component lifecycle ---------------------------------------------------------------------

    internal void OnComponentAdded(Component component) => RefreshComponent(component);

    /// <summary>Brings a component's created and enabled state in line with its entity and flag.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.m_Destroyed) return;
        var entity = c.Entity;
        bool active = entity.World == this && entity.ActiveInHierarchy;
        if (active && !c.m_Created)
        {
            c.m_Created = true;
            Guard(c, "OnCreate", c.OnCreate);
            if (c.m_Destroyed || entity.m_Destroyed) return;
            active = entity.ActiveInHierarchy;
        }
        bool enabled = active && c.SelfEnabled;
        if (enabled == c.m_LiveEnabled) return;
        if (enabled) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        c.SetLiveEnabled(true);
        if (c is not Behaviour b) return;
        var hooks = HooksOf(b.GetType());
        m_Live.Add(b);
        if (hooks.HasFlag(HookMask.Update)) m_Updates.Add(b);
        if (hooks.HasFlag(HookMask.FixedUpdate)) m_FixedUpdates.Add(b);
        if (hooks.HasFlag(HookMask.LateUpdate)) m_LateUpdates.Add(b);
        Guard(b, "OnEnable", b.OnEnable);
        if (!b.m_Started && b.m_LiveEnabled) m_StartQueue.Add(b);
    }

    internal void Deactivate(Component c)
    {
        if (c is Behaviour b && !b.Entity.ActiveInHierarchy) b.StopAllRoutines();
        if (!c.m_LiveEnabled) return;
        c.SetLiveEnabled(false);
        if (c is not Behaviour behaviour) return;
        m_Live.Remove(behaviour);
        m_Updates.Remove(behaviour);
        m_FixedUpdates.Remove(behaviour);
        m_LateUpdates.Remove(behaviour);
        Guard(behaviour, "OnDisable", behaviour.OnDisable);
    }

    internal void OnComponentRemoving(Component c)
    {
        Deactivate(c);
        if (c is Behaviour b) b.StopAllRoutines();
        DestroyHook(c);
    }

    internal void DestroyHook(Component c)
    {
        if (c is Behaviour b) b.StopAllRoutines();
        if (!c.m_Created) return;
        c.m_Created = false;
        Guard(c, "OnDestroy", c.OnDestroy);
    }

    private static void Guard(Component c, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            string where = c.m_Destroyed ? c.GetType().Name : $"'{SafeName(c)}' ({c.GetType().Name})";
            Log.Exception(ex, $"{hook} of {where} failed");
        }
    }

    private static string SafeName(Component c)
    {
        try { return c.Entity.Name; } catch (InvalidOperationException) { return "?"; }
    }

    private static void Guard(Behaviour b, string hook, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            string where = b.m_Destroyed ? b.GetType().Name : $"'{SafeName(b)}' ({b.GetType().Name})";
            Log.Exception(ex, $"{hook} of {where} failed");
        }
    }

    private static void GuardModule(IWorldModule module, World world, Action<IWorldModule, World> action)
    {
        try
        {
            action(module, world);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{module.GetType().Name} failed");
        }
    }

    private static void GuardModule(IWorldModule module, Action<IWorldModule> action)
    {
        try
        {
            action(module);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{module.GetType().Name} failed");
        }
    }

    [Flags]
    private enum HookMask { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    private static HookMask HooksOf(Type type)
    {
        lock (ms_Hooks)
        {
            if (ms_Hooks.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            if (Overrides(type, nameof(Behaviour.OnUpdate))) mask |= HookMask.Update;
            if (Overrides(type, nameof(Behaviour.OnFixedUpdate))) mask |= HookMask.FixedUpdate;
            if (Overrides(type, nameof(Behaviour.OnLateUpdate))) mask |= HookMask.LateUpdate;
            ms_Hooks[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info != null && info.GetBaseDefinition().DeclaringType != info.DeclaringType;
    }
}
