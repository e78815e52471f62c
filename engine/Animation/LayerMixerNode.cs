/*
 * Builds the result from the bottom up, starting at the base values and blending each input over
 * what has gathered so far. An input gets the gathered values as its own base, so weight it leaves
 * unused falls back to the layers beneath. With a first layer of 10 at weight 1 and a second of 20
 * at 0.25, a slot ends at 10 + 10 * 0.25 = 12.5.
 */
namespace Engine.Animation;

/// <summary>Stacks its inputs as layers: each overrides those before it by its weight, within its mask if it has one.</summary>
public sealed class LayerMixerNode : AnimationNode
{
    private readonly AnimationMask?[] m_Masks;

    internal LayerMixerNode(AnimationGraph graph, int inputCount) : base(graph, inputCount)
        => m_Masks = new AnimationMask?[inputCount];

    public AnimationMask? GetLayerMask(int layer) => m_Masks[CheckIndex(layer)];

    public void SetLayerMask(int layer, AnimationMask? mask) => m_Masks[CheckIndex(layer)] = mask;

    internal override void Evaluate(AnimationBindings bindings, float[] baseValues, Pose into)
    {
        int count = bindings.Count;
        // Reset may replace the Values array, so it must come before the copy. Copied slots stay
        // unset until a layer writes them.
        into.Reset(count);
        Array.Copy(baseValues, into.Values, count);
        var layer = bindings.RentPose();
        try
        {
            for (int i = 0; i < InputCount; i++)
            {
                var input = GetInput(i);
                float w = Math.Clamp(GetInputWeight(i), 0f, 1f);
                if (input == null || w <= 0f) continue;
                // One rented pose serves all inputs, so the previous layer's flags must be
                // cleared.
                layer.Reset(count);
                input.Evaluate(bindings, into.Values, layer);
                into.Overlay(layer, w, bindings, count, m_Masks[i]);
            }
        }
        finally
        {
            bindings.ReturnPose(layer);
        }
    }
}
