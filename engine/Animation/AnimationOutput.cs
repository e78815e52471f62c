/*
 * Links one node of a graph to one animator. Creating it takes the animator over through
 * ExternalOutput, and Destroy hands it back. The graph calls Write after advancing its nodes; the
 * bindings to the hierarchy are made at the first write and kept for later ones.
 */
namespace Engine.Animation;

/// <summary>Writes the pose of its source node to an animator's hierarchy; while it exists the animator's own controller rests.</summary>
public sealed class AnimationOutput
{
    private AnimationBindings? m_Bindings;

    internal AnimationOutput(AnimationGraph graph, string name, Animator target)
    {
        Graph = graph;
        Name = name;
        Target = target;
        target.ExternalOutput = this;
    }

    public AnimationGraph Graph { get; }
    public string Name { get; }
    public Animator Target { get; }
    public AnimationNode? Source { get; set; }
    public bool IsValid { get; private set; } = true;

    public void Destroy()
    {
        if (!IsValid) return;
        IsValid = false;
        // A newer output may have claimed the same animator, and destroying this one must not
        // release that claim.
        if (Target.ExternalOutput == this) Target.ExternalOutput = null;
        Graph.Forget(this);
    }

    internal void Write()
    {
        var source = Source;
        if (!IsValid || source == null || !source.IsValid || !EngineObject.IsAlive(Target)) return;
        var bindings = m_Bindings ??= new AnimationBindings(Target.Transform, $"Animation output '{Name}'");
        // Must precede Count, ReadBase and RentPose, so that they cover the slots of the clips
        // about to be sampled.
        source.Prepare(bindings);
        if (bindings.Count == 0) return;
        var baseValues = bindings.ReadBase();
        var pose = bindings.RentPose();
        try
        {
            source.Evaluate(bindings, baseValues, pose);
            bindings.Write(pose);
        }
        finally
        {
            bindings.ReturnPose(pose);
        }
    }
}
