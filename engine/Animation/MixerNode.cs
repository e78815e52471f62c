/*
 * Sums its inputs slot by slot, after an optional scaling of their weights. Each connected input
 * with a weight above 0 is evaluated into a rented pose against the same base values, then Mix
 * combines the poses and fills missing weight from the base. Weights 1 and 3 become 0.25 and 0.75
 * when normalised; left as they are, weights 0.5 and 0.2 leave 0.3 for the base.
 */
namespace Engine.Animation;

/// <summary>Blends its inputs by weight; with normalised weights they are scaled to add up to 1.</summary>
public sealed class MixerNode : AnimationNode
{
    internal MixerNode(AnimationGraph graph, int inputCount, bool normalizeWeights) : base(graph, inputCount)
        => NormalizeWeights = normalizeWeights;

    public bool NormalizeWeights { get; set; }

    internal override void Evaluate(AnimationBindings bindings, float[] baseValues, Pose into)
    {
        float total = 0f;
        for (int i = 0; i < InputCount; i++)
        {
            if (GetInput(i) != null) total += MathF.Max(0f, GetInputWeight(i));
        }
        // The test avoids dividing by a total of 0; the loop below then skips all inputs and Mix
        // leaves the slots unset.
        float scale = NormalizeWeights && total > 0f ? 1f / total : 1f;
        int used = 0;
        try
        {
            for (int i = 0; i < InputCount; i++)
            {
                var input = GetInput(i);
                float w = MathF.Max(0f, GetInputWeight(i)) * scale;
                if (input == null || w <= 0f) continue;
                var pose = bindings.RentPose();
                // Recorded before Evaluate runs, so the finally block returns the pose even if
                // Evaluate throws.
                m_Scratch[used++] = (pose, w);
                input.Evaluate(bindings, baseValues, pose);
            }
            into.Mix(m_Scratch.AsSpan(0, used), baseValues, bindings, bindings.Count);
        }
        finally
        {
            for (int i = 0; i < used; i++)
            {
                bindings.ReturnPose(m_Scratch[i].Item1);
                m_Scratch[i] = default;
            }
        }
    }
}
