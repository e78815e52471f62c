/*
 * Runs a layered state machine and turns its playing clips into one pose. Public calls and Step go
 * through EnsureBound, which builds parameter values and layer runtimes from the controller on
 * first use and again when the controller is swapped. Step lets StepLayer advance states, fire
 * events and choose transitions for each layer, then ApplyPose blends the layers from the first
 * upwards. Events run user code in the middle of a step, so m_Version and StillCurrent tell the
 * step when its state has been replaced.
 */
namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its entity's hierarchy. Stepped once per frame after the update
/// hooks and routines (before late update), or by hand with <see cref="Evaluate"/> in manual mode. Each step
/// advances every layer's state (firing the events whose times it crossed, on this entity's behaviours), then
/// takes at most one transition per layer, then writes the pose. So parameters set in a frame's updates act in
/// that frame, and a state entered by a transition shows its start pose in that frame and advances from the
/// next. <see cref="Play"/> and <see cref="CrossFade"/> act at once; the next step advances the new state.
/// A disabled animator leaves the pose where it is; enabling it again starts the controller afresh.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>
    /// The controller that the values, index and layers below were built from; a difference from
    /// Controller triggers a rebuild.
    /// </summary>
    private AnimatorController? m_Bound;
    private bool m_IsBound;
    /// <summary>
    /// Set when the controller failed validation. Its error is already logged, so missing layers
    /// and parameters then raise no further warnings.
    /// </summary>
    private bool m_Invalid;
    /// <summary>
    /// One float per parameter, at the parameter's position in the controller's list. Bools and
    /// triggers are 0 or 1, and ints are stored as floats, exact up to 16,777,216 in size. The
    /// controller's list must keep its order while bound, because types are looked up by the same
    /// position.
    /// </summary>
    private float[] m_Values = [];
    private readonly Dictionary<string, int> m_ParameterIndex = new();
    private AnimatorLayerRuntime[] m_Layers = [];
    private AnimationBindings? m_Bindings;
    private readonly Dictionary<string, Transform?> m_Bones = new();
    private readonly HashSet<string> m_Warned = new();
    /// <summary>
    /// Reused for the two sides of a fade, and emptied after each use so that it keeps no rented
    /// pose.
    /// </summary>
    private readonly (Pose, float)[] m_MixInputs = new (Pose, float)[2];
    /// <summary>
    /// Raised by Play, CrossFade and every rebuild. StepLayer copies it to m_StepVersion, and a
    /// difference between the two means that the layer's step is out of date.
    /// </summary>
    private int m_Version;
    private int m_StepVersion;
    private AnimatorModule? m_Module;
    private readonly Action<AnimationEvent> m_Fire;
    private readonly Func<bool> m_StillCurrent;

    public Animator()
    {
        // Delegates are made once here, so stepping does not allocate new ones for each layer and
        // frame.
        m_Fire = FireEvent;
        m_StillCurrent = StillCurrent;
    }

    /// <summary>A hand-evaluated graph output driving this animator in place of its controller.</summary>
    internal AnimationOutput? ExternalOutput { get; set; }

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return m_Layers.Length;
        }
    }

    protected internal override void OnEnable()
    {
        // like a fresh start: parameters, states and bindings are rebuilt at the next use
        m_IsBound = false;
        m_Bones.Clear();
        m_Module = Entity.World?.GetOrAddModule<AnimatorModule>();
        m_Module?.Add(this);
    }

    protected internal override void OnDisable()
    {
        m_Module?.Remove(this);
        m_Module = null;
    }

    protected internal override void OnDestroy()
    {
        m_Module?.Remove(this);
        m_Module = null;
    }

    /// <summary>Steps the animator by <paramref name="deltaTime"/> seconds now (for manual mode; times <see cref="Speed"/>).</summary>
    public void Evaluate(float deltaTime)
    {
        if (!IsActiveAndEnabled) return;
        Step(deltaTime);
    }

    /// <summary>Forgets the resolved animated properties, so children added since are found.</summary>
    public void Rebind()
    {
        // States and parameter values are kept; only the links to transforms are resolved again in
        // the next ApplyPose.
        m_Bindings = null;
        m_Bones.Clear();
    }

    // ---- parameters ------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    /// <summary>
    /// The value stays 1 across steps until a transition that tests it is taken or ResetTrigger is
    /// called.
    /// </summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) > 0.5f;
    public int GetInteger(string name) => (int)MathF.Round(Get(name, AnimatorParameterType.Int));
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) > 0.5f;

    public bool HasParameter(string name)
    {
        EnsureBound();
        return m_ParameterIndex.ContainsKey(name);
    }

    // ---- states ----------------------------------------------------------------------------------

    /// <summary>Jumps to a state at a normalized time; layer -1 means the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => CrossFade(stateName, 0f, layer, normalizedTime);

    /// <summary>Fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        EnsureBound();
        // Any negative layer searches them all in order. GetLayerIndex returns -1 for an unknown
        // name, so passing that result on here searches every layer too.
        if (!FindState(stateName, layer, out var runtime, out var state))
        {
            Warn($"has no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
            return;
        }
        // an inactive animator starts afresh when it is enabled, so this state would be dropped
        if (Entity.World == null || !Entity.ActiveInHierarchy) Warn($"is not active: '{stateName}' is dropped when it becomes active.");
        runtime.Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f, MathF.Max(0f, duration));
        // Tells a layer step in progress, when this is called from an event handler, to stop
        // instead of carrying on with the state it was advancing.
        m_Version++;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var runtime = LayerAt(layer);
        // The reported speed is the state's own, including its speed parameter but not the
        // animator's Speed.
        return runtime?.Current?.Info(StateSpeed(runtime.Current.State)) ?? AnimatorStateInfo.None;
    }

    /// <summary>The state being faded in, or an empty info when no transition runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        var runtime = LayerAt(layer);
        return runtime?.Next?.Info(StateSpeed(runtime.Next.State)) ?? AnimatorStateInfo.None;
    }

    public bool IsInTransition(int layer) => LayerAt(layer)?.Next != null;

    public float GetLayerWeight(int layer) => LayerAt(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        var runtime = LayerAt(layer);
        if (runtime != null) runtime.Weight = Math.Clamp(weight, 0f, 1f);
    }

    public int GetLayerIndex(string layerName)
    {
        EnsureBound();
        // Gives -1 when no layer has the name, including when no controller is bound.
        return Array.FindIndex(m_Layers, l => l.Layer.Name == layerName);
    }

    /// <summary>A transform of this hierarchy by entity name (a bone of a rig), searched depth first and cached.</summary>
    public Transform? FindBone(string name)
    {
        // A living cached transform is returned without comparing its name again, so a renamed
        // bone is still found by its old name until Rebind or enabling clears the cache.
        if (m_Bones.TryGetValue(name, out var bone) && EngineObject.IsAlive(bone)) return bone;
        bone = Transform.Entity.Name == name ? Transform : Transform.FindDeep(name);
        m_Bones[name] = bone;
        return bone;
    }

    // ---- stepping --------------------------------------------------------------------------------

    internal void Step(float deltaTime)
    {
        // While a graph output drives the animator, states do not advance and events do not fire;
        // the layers resume where they stood.
        if (ExternalOutput != null) return;
        EnsureBound();
        if (m_Layers.Length == 0) return;
        float dt = deltaTime * Speed;
        // A NaN or infinite step is dropped whole, before it can reach the playback times.
        if (!float.IsFinite(dt)) return;

        foreach (var runtime in m_Layers)
        {
            StepLayer(runtime, dt);
            // An event handler may have destroyed the animator, or disabled and enabled it again.
            // The remaining layers and the pose are then left alone.
            if (!IsAlive(this) || !m_IsBound) return;
        }
        ApplyPose();
    }

    private void StepLayer(AnimatorLayerRuntime runtime, float dt)
    {
        var current = runtime.Current;
        if (current == null) return;
        // Taken anew for each layer, so a Play called by an event of one layer ends that layer's
        // step but not those of the layers after it.
        m_StepVersion = m_Version;
        // Three speeds multiply: with deltaTime 0.02, Speed 2 and a state speed of 0.5, the state
        // moves 0.02 seconds. Events fire inside this call, hence the check after it.
        current.Advance(dt * StateSpeed(current.State), m_Fire, m_StillCurrent);
        if (!StillCurrent()) return;

        if (runtime.Next != null)
        {
            var next = runtime.Next;
            next.Advance(dt * StateSpeed(next.State), m_Fire, m_StillCurrent);
            if (!StillCurrent()) return;
            // Fades run on the animator's time without the state speeds. The absolute value lets a
            // fade finish when Speed is negative: a dt of -0.1 still adds 0.1.
            runtime.FadeElapsed += MathF.Abs(dt);
            if (runtime.FadeElapsed >= runtime.FadeDuration)
            {
                runtime.Current = next;
                runtime.Next = null;
            }
            // No transition is looked for during a fade, nor in the step that completes it, so
            // transitions cannot interrupt one another; Play and CrossFade still can.
            return;
        }

        var transition = FindTransition(runtime, current);
        if (transition == null) return;
        // Only triggers named in the conditions of the taken transition are cleared. Others stay
        // set and can start a transition in a later step.
        ConsumeTriggers(transition);
        var target = runtime.Layer.FindState(transition.To);
        if (target != null) runtime.Enter(target, transition.Offset, transition.Duration);
    }

    /// <summary>False once an event changed the state, the controller or destroyed the animator.</summary>
    private bool StillCurrent() => IsAlive(this) && m_IsBound && m_Version == m_StepVersion;

    private AnimatorTransition? FindTransition(AnimatorLayerRuntime runtime, StatePlayback current)
    {
        // Any-state transitions take precedence over the state's own, and within each list the
        // first that can be taken wins, so list order is priority.
        foreach (var t in runtime.Layer.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.To == current.State.Name) continue;
            if (CanTake(t, current)) return t;
        }
        foreach (var t in current.State.Transitions)
        {
            if (CanTake(t, current)) return t;
        }
        return null;
    }

    private bool CanTake(AnimatorTransition t, StatePlayback current)
    {
        if (t.HasExitTime && !ExitReached(t.ExitTime, current)) return false;
        // Conditions are joined by "and". With none, the exit time alone decides, and without that
        // the transition is taken at the first chance.
        foreach (var c in t.Conditions)
        {
            if (!Holds(c)) return false;
        }
        return true;
    }

    private static bool ExitReached(float exitTime, StatePlayback p)
    {
        // Allows for rounding in the summed time, so a clip that lands a hair short of the exit
        // time does not wait another frame.
        const float EPSILON = 1e-5f;
        float now = p.NormalizedTime;
        // Here the test stays true once passed. An exit time of 2 on a looping state is met after
        // two passes and in every later step.
        if (!p.Loop || exitTime >= 1f || p.Length <= 0f) return now + EPSILON >= exitTime;
        // below 1 on a loop: met in the frame in which each pass crosses it
        float before = p.PreviousNormalizedTime;
        // The floor rises by one when a pass crosses the exit time. With exit 0.75, going from
        // 0.70 to 0.80 compares 0 with -1 and is met; from 0.80 to 0.90 it is 0 against 0 and is
        // not; crossing 1.75 meets it again. Both sides carry the same tolerance, so one crossing
        // is not counted twice.
        return MathF.Floor(now - exitTime + EPSILON) > MathF.Floor(before - exitTime + EPSILON);
    }

    private bool Holds(AnimatorCondition c)
    {
        // A condition on an unknown parameter fails, which blocks its transition.
        if (!m_ParameterIndex.TryGetValue(c.Parameter, out int i)) return false;
        float v = m_Values[i];
        var type = m_Bound!.Parameters[i].Type;
        if (type == AnimatorParameterType.Int)
        {
            // Both sides are rounded to whole numbers, so a threshold of 2.6 compares as 3. If and
            // IfNot do not apply to ints and come out false.
            int iv = (int)MathF.Round(v), threshold = (int)MathF.Round(c.Threshold);
            return c.Mode switch
            {
                AnimatorConditionMode.Greater => iv > threshold,
                AnimatorConditionMode.Less => iv < threshold,
                AnimatorConditionMode.Equals => iv == threshold,
                AnimatorConditionMode.NotEqual => iv != threshold,
                _ => false,
            };
        }
        // Floats, bools and triggers share this branch. Equals and NotEqual on a float compare
        // exactly, without tolerance.
        return c.Mode switch
        {
            AnimatorConditionMode.If => v > 0.5f,
            AnimatorConditionMode.IfNot => v <= 0.5f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (m_ParameterIndex.TryGetValue(c.Parameter, out int i) && m_Bound!.Parameters[i].Type == AnimatorParameterType.Trigger)
                m_Values[i] = 0f;
        }
    }

    private float StateSpeed(AnimatorState state)
    {
        float speed = state.Speed;
        // The parameter multiplies the state's speed: speed 2 with a value of 0.5 gives 1, and a
        // value of 0 freezes the state. An unknown name leaves the speed unchanged.
        if (state.SpeedParameter.Length > 0 && m_ParameterIndex.TryGetValue(state.SpeedParameter, out int i)) speed *= m_Values[i];
        return speed;
    }

    private void FireEvent(AnimationEvent e)
    {
        if (!AnimationEventInvoker.Fire(Entity, e)) Warn($"has no behaviour with a method '{e.FunctionName}' for an animation event.");
    }

    private void ApplyPose()
    {
        var bindings = m_Bindings ??= new AnimationBindings(Transform, $"Animator of '{Entity.Name}'");
        // bind every playing clip first, so the base and the poses cover all slots
        foreach (var runtime in m_Layers)
        {
            if (runtime.Current?.State.Clip is { } a) bindings.SlotsOf(a);
            if (runtime.Next?.State.Clip is { } b) bindings.SlotsOf(b);
        }
        int count = bindings.Count;
        if (count == 0) return;

        var baseValues = bindings.ReadBase();
        var result = bindings.RentPose();
        // The result starts as the base values, so slots that no layer changes are written back
        // with those.
        Array.Copy(baseValues, result.Values, count);
        var layerPose = bindings.RentPose();
        var from = bindings.RentPose();
        var to = bindings.RentPose();
        try
        {
            for (int l = 0; l < m_Layers.Length; l++)
            {
                var runtime = m_Layers[l];
                if (runtime.Current == null) continue;
                // The first layer counts fully whatever weight is set on it, since it is the
                // ground the others are laid over.
                float weight = l == 0 ? 1f : runtime.Weight;
                if (weight <= 0f) continue;
                SampleState(bindings, runtime.Current, from);
                int inputs = 1;
                float fade = runtime.FadeWeight;
                // The outgoing and incoming states share the layer: a fade of 0.25 gives weights
                // 0.75 and 0.25.
                m_MixInputs[0] = (from, 1f - fade);
                if (runtime.Next != null)
                {
                    SampleState(bindings, runtime.Next, to);
                    m_MixInputs[1] = (to, fade);
                    inputs = 2;
                }
                // Mixes over the result so far, not the original base, so each layer builds on the
                // ones below it. Layer order therefore matters.
                layerPose.Mix(m_MixInputs.AsSpan(0, inputs), result.Values, bindings, count);
                result.Overlay(layerPose, weight, bindings, count, null);
            }
            bindings.Write(result);
        }
        finally
        {
            // Runs even when sampling or writing throws, so the four rented poses go back and the
            // shared array lets go of them.
            m_MixInputs[0] = default;
            m_MixInputs[1] = default;
            bindings.ReturnPose(to);
            bindings.ReturnPose(from);
            bindings.ReturnPose(layerPose);
            bindings.ReturnPose(result);
        }
    }

    private static void SampleState(AnimationBindings bindings, StatePlayback playback, Pose into)
    {
        if (playback.State.Clip is { } clip) bindings.Sample(clip, playback.SampleTime, into);
        else into.Reset(bindings.Count);
    }

    // ---- binding ---------------------------------------------------------------------------------

    private void EnsureBound()
    {
        if (m_IsBound && ReferenceEquals(m_Bound, Controller)) return;
        // Marked as bound before validation, so a broken controller is reported once instead of
        // every frame. It is tried again when the animator is enabled anew or another controller
        // is assigned.
        m_IsBound = true;
        m_Bound = Controller;
        m_Values = [];
        m_ParameterIndex.Clear();
        m_Layers = [];
        m_Bindings = null;
        m_Invalid = false;
        // The old layer runtimes are gone, so a step that was advancing one of them must stop.
        m_Version++;
        if (Controller == null) return;
        try
        {
            Controller.Validate();
        }
        catch (InvalidDataException ex)
        {
            m_Invalid = true;
            Log.Error($"Animator of '{Entity.Name}' cannot play: {ex.Message}");
            return;
        }
        var parameters = Controller.Parameters;
        m_Values = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            m_ParameterIndex[parameters[i].Name] = i;
            // Defaults are brought into the form the conditions expect: a bool default of 0.7
            // becomes 1, and an int default of 2.6 becomes 3.
            m_Values[i] = parameters[i].Type switch
            {
                AnimatorParameterType.Bool or AnimatorParameterType.Trigger => parameters[i].Default > 0.5f ? 1f : 0f,
                AnimatorParameterType.Int => MathF.Round(parameters[i].Default),
                _ => parameters[i].Default,
            };
        }
        m_Layers = Controller.Layers.Select(l => new AnimatorLayerRuntime(l)).ToArray();
    }

    private AnimatorLayerRuntime? LayerAt(int layer)
    {
        EnsureBound();
        if (layer >= 0 && layer < m_Layers.Length) return m_Layers[layer];
        if (!m_Invalid) Warn($"has no layer {layer}.");
        return null;
    }

    private bool FindState(string name, int layer, out AnimatorLayerRuntime runtime, out AnimatorState state)
    {
        // Both are null when the method returns false, so callers must test the result first.
        runtime = null!;
        state = null!;
        for (int l = 0; l < m_Layers.Length; l++)
        {
            if (layer >= 0 && l != layer) continue;
            var found = m_Layers[l].Layer.FindState(name);
            if (found == null) continue;
            runtime = m_Layers[l];
            state = found;
            return true;
        }
        return false;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        EnsureBound();
        if (!Lookup(name, type, out int i)) return;
        m_Values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        EnsureBound();
        return Lookup(name, type, out int i) ? m_Values[i] : 0f;
    }

    private bool Lookup(string name, AnimatorParameterType type, out int index)
    {
        if (!m_ParameterIndex.TryGetValue(name, out index))
        {
            if (!m_Invalid) Warn(Controller == null ? "has no controller." : $"has no parameter '{name}'.");
            return false;
        }
        var actual = m_Bound!.Parameters[index].Type;
        // Types must match exactly. On a mismatch a setter changes nothing and a getter returns 0
        // or false, with a warning.
        if (actual != type)
        {
            Warn($"parameter '{name}' is a {actual}, not a {type}.");
            return false;
        }
        return true;
    }

    private void Warn(string message)
    {
        // Each distinct message is logged once in the life of this component, which keeps a
        // mistake repeated every frame from flooding the log.
        if (m_Warned.Add(message)) Log.Warning($"Animator of '{Entity.Name}' {message}");
    }
}
