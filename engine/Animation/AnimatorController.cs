/*
 * Holds the data an animator runs on, a list of parameters and a list of layers, and checks that
 * they fit together. The Add methods append without any check, so data built in code and data put
 * straight into the public lists are both judged by Validate. Validate takes the parameters first,
 * then each layer's states, then its transitions, because later checks look up names that earlier
 * ones have established. It stops at the first problem by throwing InvalidDataException.
 */
namespace Engine.Animation;

/// <summary>Parameters and layered state machines, shared by every animator that uses it.</summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorLayer> Layers = new();

    public AnimatorController()
    {
    }

    public AnimatorController(string name) => Name = name;

    /// <summary>
    /// Accepts a name already in use; FindParameter would then return the earlier entry, and
    /// Validate rejects the pair.
    /// </summary>
    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var p = new AnimatorParameter(name, type, defaultValue);
        Parameters.Add(p);
        return p;
    }

    /// <summary>
    /// Appends above the layers already added, so call order decides which layer overrides which.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(name) { Weight = weight };
        Layers.Add(layer);
        return layer;
    }

    /// <summary>
    /// Linear search with an exact, case-sensitive match; null for an unknown name. A null entry
    /// met on the way would throw, which is why Validate rules those out before it calls this.
    /// </summary>
    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in Parameters)
        {
            if (p.Name == name) return p;
        }
        return null;
    }

    /// <summary>Throws a clear error naming the layer, state and field of anything that cannot run.</summary>
    public void Validate()
    {
        string where = $"Animator controller '{Name}'";
        if (Parameters == null) throw new InvalidDataException($"{where}: Parameters is null.");
        if (Layers == null) throw new InvalidDataException($"{where}: Layers is null.");
        var names = new HashSet<string>();
        for (int i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i] ?? throw new InvalidDataException($"{where}: Parameters[{i}] is empty.");
            if (string.IsNullOrWhiteSpace(p.Name)) throw new InvalidDataException($"{where}: Parameters[{i}] has no Name.");
            if (!names.Add(p.Name)) throw new InvalidDataException($"{where}: parameter '{p.Name}' is declared twice.");
            if (!Enum.IsDefined(p.Type)) throw new InvalidDataException($"{where}: parameter '{p.Name}' has an unknown Type.");
        }
        if (Layers.Count == 0) throw new InvalidDataException($"{where}: has no Layers.");
        for (int l = 0; l < Layers.Count; l++)
        {
            var layer = Layers[l] ?? throw new InvalidDataException($"{where}: Layers[{l}] is empty.");
            string lw = $"{where}, layer '{layer.Name}'";
            if (layer.States == null) throw new InvalidDataException($"{lw}: States is null.");
            if (layer.AnyStateTransitions == null) throw new InvalidDataException($"{lw}: AnyStateTransitions is null.");
            if (layer.DefaultState == null) throw new InvalidDataException($"{lw}: DefaultState is null.");
            // Only NaN and infinity are rejected here; weights below 0 or above 1 pass.
            if (!float.IsFinite(layer.Weight)) throw new InvalidDataException($"{lw}: Weight is not a finite number.");
            var states = new HashSet<string>();
            foreach (var s in layer.States)
            {
                if (s == null || string.IsNullOrWhiteSpace(s.Name)) throw new InvalidDataException($"{lw}: a state has no Name.");
                if (!states.Add(s.Name)) throw new InvalidDataException($"{lw}: state '{s.Name}' is declared twice.");
                if (s.Transitions == null) throw new InvalidDataException($"{lw}, state '{s.Name}': Transitions is null.");
                if (s.SpeedParameter == null) throw new InvalidDataException($"{lw}, state '{s.Name}': SpeedParameter is null.");
                if (!float.IsFinite(s.Speed)) throw new InvalidDataException($"{lw}, state '{s.Name}': Speed is not a finite number.");
                // The clip's message is wrapped to add the layer and state, with the first
                // exception kept as the inner one.
                try
                {
                    s.Clip?.Validate();
                }
                catch (InvalidDataException ex)
                {
                    throw new InvalidDataException($"{lw}, state '{s.Name}': {ex.Message}", ex);
                }
                // An unknown name gives null, which also differs from Float, so one test covers a
                // missing parameter and one of another type.
                if (s.SpeedParameter.Length > 0 && FindParameter(s.SpeedParameter)?.Type != AnimatorParameterType.Float)
                    throw new InvalidDataException($"{lw}, state '{s.Name}': SpeedParameter '{s.SpeedParameter}' is not a float parameter.");
            }
            // An empty DefaultState passes, even for a layer without states, where StartState is
            // null.
            if (layer.DefaultState.Length > 0 && !states.Contains(layer.DefaultState))
                throw new InvalidDataException($"{lw}: DefaultState '{layer.DefaultState}' is not a state of the layer.");
            // A second pass, because a transition may lead to a state declared later: with states
            // Idle and Run, Idle's move to Run can only be checked once Run is in the set.
            foreach (var s in layer.States)
            {
                foreach (var t in s.Transitions) CheckTransition(t, $"{lw}, transition from '{s.Name}'", states);
            }
            foreach (var t in layer.AnyStateTransitions) CheckTransition(t, $"{lw}, transition from any state", states);
        }
    }

    private void CheckTransition(AnimatorTransition? t, string where, HashSet<string> states)
    {
        if (t == null) throw new InvalidDataException($"{where}: is empty.");
        if (t.To == null || !states.Contains(t.To)) throw new InvalidDataException($"{where}: To '{t.To}' is not a state of the layer.");
        if (!float.IsFinite(t.Duration) || t.Duration < 0f) throw new InvalidDataException($"{where} to '{t.To}': Duration must be 0 or more.");
        if (!float.IsFinite(t.ExitTime) || t.ExitTime < 0f) throw new InvalidDataException($"{where} to '{t.To}': ExitTime must be 0 or more.");
        if (t.Conditions == null) throw new InvalidDataException($"{where} to '{t.To}': Conditions is null.");
        // With neither, the transition would have nothing to wait for.
        if (!t.HasExitTime && t.Conditions.Count == 0) throw new InvalidDataException($"{where} to '{t.To}': needs conditions or an exit time.");
        foreach (var c in t.Conditions)
        {
            if (c == null) throw new InvalidDataException($"{where} to '{t.To}': a condition is empty.");
            var p = (c.Parameter == null ? null : FindParameter(c.Parameter)) ?? throw new InvalidDataException($"{where} to '{t.To}': condition on unknown parameter '{c.Parameter}'.");
            // Bools and triggers take only If and IfNot, numbers only the other modes, so the two
            // flags must agree. Triggers are narrowed further to If, and floats to Greater and
            // Less. IfNot therefore passes on a bool but fails on a trigger, and Equals passes on
            // an int but fails on a float.
            bool flag = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            bool flagMode = c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
            if (flag != flagMode || (p.Type == AnimatorParameterType.Trigger && c.Mode != AnimatorConditionMode.If)
                || (p.Type == AnimatorParameterType.Float && c.Mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual))
                throw new InvalidDataException($"{where} to '{t.To}': condition {c.Mode} does not apply to {p.Type} parameter '{p.Name}'.");
        }
    }
}
