/*
 * Owns the nodes and outputs of a hand-driven animation setup and guards how they are linked.
 * Nodes are created here, joined with Connect, and reach an animator when an output's Source is
 * set to one of them. Since a node feeds at most one consumer and cycles are refused, the
 * recursive calls through inputs come to an end. Evaluate first advances time for the outputs'
 * sources and then writes the poses. Destroying a node or output calls back into Forget, which
 * drops it from the lists here.
 */
namespace Engine.Animation;

/// <summary>
/// A graph of clip and mixer nodes evaluated by hand: <see cref="Evaluate"/> advances every clip node that
/// feeds an output by its speed times the given seconds, then writes each output's mixed pose.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<AnimationNode> m_Nodes = new();
    private readonly List<AnimationOutput> m_Outputs = new();
    /// <summary>
    /// Sources already advanced in the current Evaluate, compared by reference; cleared at the
    /// start of each call.
    /// </summary>
    private readonly HashSet<AnimationNode> m_Advanced = new(ReferenceEqualityComparer.Instance);

    public AnimationGraph(string name = "AnimationGraph") => Name = name;

    public string Name { get; }
    public bool IsValid { get; private set; } = true;
    public IReadOnlyList<AnimationOutput> Outputs => m_Outputs;

    public ClipNode CreateClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(new ClipNode(this, clip));
    }

    public MixerNode CreateMixer(int inputCount, bool normalizeWeights = false)
        => Add(new MixerNode(this, CheckCount(inputCount), normalizeWeights));

    public LayerMixerNode CreateLayerMixer(int inputCount) => Add(new LayerMixerNode(this, CheckCount(inputCount)));

    public AnimationOutput CreateOutput(string name, Animator target)
    {
        CheckValid();
        ArgumentNullException.ThrowIfNull(target);
        // The constructor claims the animator at once, so its controller rests from here on, even
        // before a Source is set.
        var output = new AnimationOutput(this, name, target);
        m_Outputs.Add(output);
        return output;
    }

    /// <summary>Feeds <paramref name="source"/> into input <paramref name="inputIndex"/> of <paramref name="target"/>.</summary>
    public void Connect(AnimationNode source, AnimationNode target, int inputIndex)
    {
        CheckValid();
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (source.Graph != this || target.Graph != this) throw new InvalidOperationException("Both nodes must belong to this graph.");
        source.CheckValid();
        target.CheckValid();
        target.CheckIndex(inputIndex);
        if (target.GetInput(inputIndex) != null) throw new InvalidOperationException($"Input {inputIndex} is already connected.");
        if (source.Consumer != null) throw new InvalidOperationException("The source node already feeds another node.");
        // Follows the chain of consumers from target; meeting source there means target already
        // feeds it. If A feeds B, Connect(B, A, 0) visits A, then B, and throws. Starting at
        // target itself also refuses a node connected to itself.
        for (var n = target; n != null; n = n.Consumer)
        {
            if (n == source) throw new InvalidOperationException("The connection would make a cycle.");
        }
        target.SetInput(inputIndex, source);
    }

    public void Disconnect(AnimationNode target, int inputIndex)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.CheckValid();
        // Clears the link on both ends, while the input's weight stays for whatever is connected
        // next. An input that is already empty is left as it is.
        target.SetInput(target.CheckIndex(inputIndex), null);
    }

    /// <summary>Advances the graph by <paramref name="deltaTime"/> seconds and writes every output.</summary>
    public void Evaluate(float deltaTime)
    {
        CheckValid();
        // A NaN or infinite step counts as zero, so the poses are still written but time stands
        // still.
        if (!float.IsFinite(deltaTime)) deltaTime = 0f;
        // outputs sharing a source advance it once
        m_Advanced.Clear();
        foreach (var output in m_Outputs)
        {
            if (output.Source is { IsValid: true } source && m_Advanced.Add(source)) source.Advance(deltaTime);
        }
        // Runs only after the advancing is finished, so outputs that share a source write the same
        // moment.
        for (int i = 0; i < m_Outputs.Count; i++) m_Outputs[i].Write();
    }

    /// <summary>Destroys every node and output; the animators go back to their controllers.</summary>
    public void Destroy()
    {
        if (!IsValid) return;
        // Works on copies because each Destroy removes its item from the list through Forget.
        // Outputs go first, which releases the animators before the nodes are taken apart.
        foreach (var output in m_Outputs.ToArray()) output.Destroy();
        foreach (var node in m_Nodes.ToArray()) node.Destroy();
        IsValid = false;
    }

    internal void Forget(AnimationNode node) => m_Nodes.Remove(node);
    internal void Forget(AnimationOutput output) => m_Outputs.Remove(output);

    private T Add<T>(T node) where T : AnimationNode
    {
        // Throws for a destroyed graph before the new node is listed, so the node never joins it.
        CheckValid();
        m_Nodes.Add(node);
        return node;
    }

    private void CheckValid()
    {
        if (!IsValid) throw new InvalidOperationException($"Animation graph '{Name}' has been destroyed.");
    }

    private static int CheckCount(int count)
        => count is >= 1 and <= 64 ? count : throw new ArgumentOutOfRangeException(nameof(count), "A mixer has 1 to 64 inputs.");
}
