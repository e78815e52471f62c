using System.Numerics;
using System.Text;
using Engine.Physics;

namespace Engine.Tests;

/// <summary>
/// A replay repeats bit for bit only if the physics does not depend on the order in which Jitter's broadphase
/// hands out its pairs: that order comes from a pair set hashed with a seed that changes from process to process.
/// Here two worlds number the same pile's broadphase nodes differently, as two processes would order its pairs.
/// </summary>
public class ReplayDeterminismTests
{
    private const int SPARE_NODES = 6;

    /// <summary>Drops a pile of crates and returns every crate's pose, bit for bit, after some seconds.</summary>
    private static string DropPile(bool reverseFreedNodes, Action<PhysicsWorld>? configure = null)
    {
        using var scene = new PhysicsScene();
        configure?.Invoke(scene.Module);
        // Bodies made and removed first leave their tree nodes for the pile; the order of removal decides
        // which node each crate takes, and so the order of the pile's pairs.
        var spares = Enumerable.Range(0, SPARE_NODES).Select(i => PhysicsScene.Box("Spare" + i, new Vector3(100 + 3 * i, 5, 100), body: true)).ToList();
        scene.Module.Flush();
        if (reverseFreedNodes) spares.Reverse();
        foreach (var spare in spares)
        {
            EngineObject.DestroyImmediate(spare.Entity);
            scene.Module.Flush();
        }

        scene.Ground();
        var crates = new List<BoxCollider>();
        for (int i = 0; i < 24; i++)
        {
            var at = new Vector3((i % 4) * 1.05f + (i / 8) * 0.3f, 0.6f + (i / 4) * 1.1f, ((i / 4) % 2) * 0.4f);
            crates.Add(PhysicsScene.Box("Crate" + i, at, body: true));
        }
        scene.Run(300);

        var pose = new StringBuilder();
        foreach (var crate in crates)
        {
            var t = crate.Transform;
            foreach (float f in new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W })
                pose.Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
            pose.Append('\n');
        }
        return pose.ToString();
    }

    [Fact]
    public void A_pile_comes_to_the_same_pose_bit_for_bit_whatever_order_the_broadphase_hands_out_its_pairs()
    {
        Assert.Equal(DropPile(reverseFreedNodes: false), DropPile(reverseFreedNodes: true));
    }

    [Fact]
    public void Jitters_fast_solve_order_lets_the_pair_order_change_the_result()
    {
        Assert.NotEqual(DropPile(false, p => p.FixedSolveOrder = false), DropPile(true, p => p.FixedSolveOrder = false));
    }
}
