using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Physics;

namespace Engine.Tests;

/// <summary>
/// A replay repeats bit for bit only if the physics does not depend on the order in which Jitter's broadphase
/// hands out its pairs: that order comes from a pair set hashed with a seed that changes from process to process.
/// Here worlds number the same pile's broadphase nodes differently, as two processes would order its pairs, and
/// the same scene is played in separate processes.
/// </summary>
public class ReplayDeterminismTests
{
    /// <summary>Orders in which the spare bodies are removed: each leaves the pile other broadphase nodes.</summary>
    private static readonly int[][] ms_RemovalOrders = Enumerable.Range(0, 6).Select(seed =>
    {
        var order = Enumerable.Range(0, PhysicsScene.SPARE_NODES).ToArray();
        new Random(seed).Shuffle(order);
        return order;
    }).ToArray();

    /// <summary>The poses of the pile dropped once for each removal order, in that order.</summary>
    private static string[] DropPiles(Action<PhysicsWorld>? configure = null)
        => ms_RemovalOrders.Select(order => DropPile(order, configure)).ToArray();

    /// <summary>Drops a pile of crates and returns every crate's pose, bit for bit, after some seconds.</summary>
    private static string DropPile(int[] removalOrder, Action<PhysicsWorld>? configure = null)
    {
        using var scene = new PhysicsScene();
        configure?.Invoke(scene.Module);
        // the order of removal decides which node each crate takes, and so the order of the pile's pairs
        scene.LeaveSpareNodes(removalOrder);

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
        Assert.Single(DropPiles().Distinct());
    }

    [Fact]
    public void Jitters_fast_solve_order_lets_the_pair_order_change_the_result()
    {
        // which pairs change places depends on the process's hash seed; over six layouts some always do
        Assert.True(DropPiles(p => p.FixedSolveOrder = false).Distinct().Count() > 1);
    }

    [Fact]
    public void A_pile_that_sleeps_and_wakes_steps_the_same_bit_for_bit_and_calls_back_in_the_same_order_whatever_the_pair_order()
    {
        var runs = ms_RemovalOrders.Select(order => WakingPile.Play(order)).ToList();

        Assert.True(runs.Select(r => r.PairOrder).Distinct().Count() > 1, "the layouts had Jitter begin the contacts in other orders");
        AssertSleptAndWoke(runs[0]);
        foreach (var run in runs.Skip(1)) AssertSameFrames(runs[0].Frames, run.Frames);
    }

    [Fact]
    public void A_pile_that_sleeps_and_wakes_steps_the_same_bit_for_bit_in_separate_processes()
    {
        var here = WakingPile.Play();
        var first = PlayInOwnProcess();
        var second = PlayInOwnProcess();

        // each process hashes Jitter's pairs with a seed of its own
        Assert.NotEqual(first.PairOrder, second.PairOrder);
        AssertSleptAndWoke(here);
        AssertSameFrames(here.Frames, first.Frames);
        AssertSameFrames(here.Frames, second.Frames);
    }

    private static WakingPile.Run PlayInOwnProcess()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(WakingPile).Assembly.Location);
        start.ArgumentList.Add(Program.WAKING_PILE);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        Assert.True(process.WaitForExit(120_000), "the scene's process ended");
        Assert.True(process.ExitCode == 0, $"the scene's process failed ({process.ExitCode}): {error.Result}");
        Assert.True(lines.Count == WakingPile.FRAMES + 1, $"the scene's process wrote {lines.Count} lines");
        return new WakingPile.Run(lines.Skip(1).ToList(), lines[0]);
    }

    private static void AssertSameFrames(List<string> expected, List<string> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        int differ = Enumerable.Range(0, expected.Count).FirstOrDefault(i => expected[i] != actual[i], -1);
        if (differ < 0) return;
        string a = expected[differ], b = actual[differ];
        int at = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length));
        int from = Math.Max(0, at - 40);
        Assert.Fail($"frame {differ + 1} differs from character {at}:\n...{a[from..Math.Min(a.Length, at + 80)]}\n...{b[from..Math.Min(b.Length, at + 80)]}");
    }

    /// <summary>The trace shows sleep at work: the whole pile asleep before the crate lands, most of it awake after.</summary>
    private static void AssertSleptAndWoke(WakingPile.Run run)
    {
        var settled = WakingPile.Sleepers(run.Frames[WakingPile.DROP_FRAME - 2]);
        Assert.Equal(settled.Of, settled.Asleep);
        var landed = WakingPile.Sleepers(run.Frames[WakingPile.DROP_FRAME + 20]);
        Assert.True(landed.Asleep < landed.Of / 2, $"{landed.Asleep} of {landed.Of} slept on after the landing");
    }
}
