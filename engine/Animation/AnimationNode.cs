namespace Engine.Animation;

/// <summary>A node of an <see cref="AnimationGraph"/>: it has numbered inputs with weights and feeds at most one consumer.</summary>
public abstract class AnimationNode
{
    private readonly AnimationNode?[] m_Inputs;
    private readonly float[] m_Weights;
    internal readonly (Pose, float)[] m_Scratch;

    private protected AnimationNode(AnimationGraph graph, int inputCount)
    {
        Graph = graph;
        m_Inputs = new AnimationNode?[inputCount];
        m_Weights = new float[inputCount];
        m_Scratch = new (Pose, float)[inputCount];
    }

    public AnimationGraph Graph { get; }
    public bool IsValid { get; private set; } = true;
    public int InputCount => m_Inputs.Length;

    /// <summary>The node this one is connected into, or null.</summary>
    public AnimationNode? Consumer { get; internal set; }

    public AnimationNode? GetInput(int index) => m_Inputs[CheckIndex(index)];
    public float GetInputWeight(int index) => m_Weights[CheckIndex(index)];

    public void SetInputWeight(int index, float weight)
    {
        CheckValid();
        m_Weights[CheckIndex(index)] = float.IsFinite(weight) ? weight : 0f;
    }

    /// <summary>Disconnects the node from its consumer and its inputs; it can no longer be used.</summary>
    public void Destroy()
    {
        if (!IsValid) return;
        var consumer = Consumer;
        if (consumer != null)
        {
            for (int i = 0; i < consumer.InputCount; i++)
            {
                if (consumer.m_Inputs[i] == this) consumer.SetInput(i, null);
            }
        }
        for (int i = 0; i < m_Inputs.Length; i++) SetInput(i, null);
        Graph.Forget(this);
        IsValid = false;
    }

    internal void SetInput(int index, AnimationNode? source)
    {
        var old = m_Inputs[index];
        if (old != null) old.Consumer = null;
        m_Inputs[index] = source;
        if (source != null) source.Consumer = this;
    }

    internal void CheckValid()
    {
        if (!IsValid) throw new InvalidOperationException($"This {GetType().Name} has been destroyed.");
    }

    internal int CheckIndex(int index)
    {
        if (index < 0 || index >= m_Inputs.Length) throw new ArgumentOutOfRangeException(nameof(index), $"Input {index} is outside 0 to {m_Inputs.Length - 1}.");
        return index;
    }

    /// <summary>Advances clip times below and including this node.</summary>
    internal virtual void Advance(float deltaTime)
    {
        foreach (var input in m_Inputs) input?.Advance(deltaTime);
    }

    internal virtual void Prepare(AnimationBindings bindings)
    {
        foreach (var input in m_Inputs) input?.Prepare(bindings);
    }

    /// <summary>Computes this node's pose over <paramref name="baseValues"/>.</summary>
    internal abstract void Evaluate(AnimationBindings bindings, float[] baseValues, Pose into);
}
