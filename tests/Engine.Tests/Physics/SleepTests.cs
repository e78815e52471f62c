/*
 * Checks that bodies at rest fall asleep, cost no transform writes while asleep, and wake where
 * something disturbs them. SleepingColumns builds the shared starting point, three separate stacks
 * of two crates on a plank, and returns only once the six crates sleep. A test then applies one
 * disturbance and steps the scene, mostly through RunWatching, which records who woke and how far
 * they went. The narrow gaps between the columns matter: they let one column wake while another
 * sleeps on.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

/// <summary>Bodies at rest fall asleep, and wake for whatever would move them.</summary>
public class SleepTests
{
    /// <summary>
    /// Three columns of two crates on a static plank, a hair apart so that each column is a group of its own, left
    /// until all six sleep. Columns stand at x = -1.05, 0 and 1.05; the plank's top is at y = 1.6.
    /// </summary>
    private sealed class SleepingColumns : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly BoxCollider Plank;
        public readonly Rigidbody[] Crates = new Rigidbody[6];

        /// <summary>
        /// The callback runs after the crates exist but before the settling loop, so a body it adds
        /// gets the chance to fall asleep together with the pile.
        /// </summary>
        public SleepingColumns(Action<SleepingColumns>? before = null)
        {
            Scene.Ground();
            Plank = PhysicsScene.Box("Plank", new Vector3(0, 1.5f, 0), new Vector3(4, 0.2f, 2));
            // The lower row starts flush with the plank, 1.6 + 0.5 = 2.1; the upper row starts at
            // 3.11, which leaves a gap of 0.01 to close.
            for (int i = 0; i < Crates.Length; i++)
                Crates[i] = PhysicsScene.Box("Crate" + i, new Vector3(Column(i), 2.1f + (i / 3) * 1.01f, 0), body: true).GetComponent<Rigidbody>()!;
            before?.Invoke(this);
            int frames = 0;
            // The limit of 600 frames keeps a pile that never settles from looping forever; the
            // assertion after the loop then reports it.
            while (frames < 600 && !Crates.All(c => c.IsSleeping))
            {
                Scene.Run(1);
                frames++;
            }
            Assert.True(Crates.All(c => c.IsSleeping), "the columns fell asleep");
        }

        /// <summary>
        /// Crates 0 to 2 are the lower row and 3 to 5 the upper, so i and i + 3 share a column: 1
        /// and 4 both give x = 0.
        /// </summary>
        public static float Column(int crate) => (crate % 3 - 1) * 1.05f;

        /// <summary>Runs the frames and tells which crates were seen awake, and how far each got from where it slept.</summary>
        public (bool[] Woke, float[] Farthest) RunWatching(int frames, Action? eachFrame = null)
        {
            var start = Crates.Select(c => c.Transform.Position).ToArray();
            var woke = new bool[Crates.Length];
            var farthest = new float[Crates.Length];
            for (int f = 0; f < frames; f++)
            {
                // Called before the step, so a pusher moved here acts on the crates within the
                // same frame.
                eachFrame?.Invoke();
                Scene.Run(1);
                for (int i = 0; i < Crates.Length; i++)
                {
                    if (Crates[i].IsDestroyed) continue;
                    // One of the cases destroys a crate, which has no state left to read; its
                    // entries keep their last values.
                    woke[i] |= !Crates[i].IsSleeping;
                    farthest[i] = MathF.Max(farthest[i], Vector3.Distance(start[i], Crates[i].Transform.Position));
                }
            }
            return (woke, farthest);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_settled_pile_falls_asleep_and_the_step_leaves_it_alone()
    {
        using var pile = new SleepingColumns();
        // The version shows a write even when the pose written equals the old one, which comparing
        // poses alone would miss.
        var versions = pile.Crates.Select(c => c.Transform.Version).ToArray();
        var poses = pile.Crates.Select(c => (c.Transform.Position, c.Transform.Rotation)).ToArray();

        pile.Scene.Run(120);

        Assert.All(pile.Crates, c => Assert.True(c.IsSleeping));
        Assert.Equal(versions, pile.Crates.Select(c => c.Transform.Version));
        Assert.Equal(poses, pile.Crates.Select(c => (c.Transform.Position, c.Transform.Rotation)));
    }

    /// <summary>
    /// These strings are both the test names and the keys of the switch below; one without a case
    /// there throws.
    /// </summary>
    public static TheoryData<string> Wakers => new()
    {
        "a crate lands on it",
        "a kinematic body drives into it",
        "a kinematic body asleep against it starts to push",
        "code sets a velocity",
        "code adds an impulse",
        "its support is destroyed",
        "its support is switched off",
        "its support is moved away",
        "a crate under one is destroyed",
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_sleeping_pile_wakes_where_it_is_touched_and_sleeps_on_elsewhere_when(string waker)
    {
        BoxCollider? pusher = null;
        // This case needs its pusher in place while the pile settles. Its right face is at -2.08 +
        // 0.5 = -1.58 and crate 0's left face at -1.55, so they rest 0.03 apart.
        using var pile = new SleepingColumns(waker == "a kinematic body asleep against it starts to push"
            ? _ => pusher = PhysicsScene.Box("Pusher", new Vector3(-2.08f, 2.1f, 0), body: true, kinematic: true)
            : null);
        var c = pile.Crates;
        BoxCollider? dropped = null;
        Action? eachFrame = null;
        // the crates that must wake, those of them that must also move, and the column nothing touches
        int[] woken, moved;
        int[] untouched = [2, 5];
        int[] all = [0, 1, 2, 3, 4, 5];
        switch (waker)
        {
            case "a crate lands on it":
                // It lands on crate 3 and should wake the column, but a hit from above need not
                // shift the crates, so none is listed as moved.
                dropped = PhysicsScene.Box("Dropped", new Vector3(Col(0), 5f, 0), body: true);
                (woken, moved) = ([0, 3], []);
                break;
            case "a kinematic body drives into it":
                pusher = PhysicsScene.Box("Pusher", new Vector3(-3f, 2.1f, 0), body: true, kinematic: true);
                // The gap to crate 0 is 0.95, closed in 32 frames at 0.03 each. The remaining 8
                // push it about 0.25, past the 0.05 gaps, so no column counts as untouched.
                eachFrame = () => pusher.Transform.Position += new Vector3(0.03f, 0, 0);
                (woken, moved, untouched) = ([0, 3], [0], []);
                break;
            case "a kinematic body asleep against it starts to push":
                Assert.True(pusher!.GetComponent<Rigidbody>()!.IsSleeping, "the pusher slept with the pile");
                eachFrame = () => pusher.Transform.Position += new Vector3(0.03f, 0, 0);
                (woken, moved, untouched) = ([0, 3], [0], []);
                break;
            case "code sets a velocity":
                // Only crate 0 is given a speed, yet crate 3 on top of it has to wake and move
                // too.
                c[0].Velocity = new Vector3(0, 0, 3f);
                (woken, moved) = ([0, 3], [0, 3]);
                break;
            case "code adds an impulse":
                c[0].AddForce(new Vector3(0, 0, 3f), ForceMode.Impulse);
                (woken, moved) = ([0, 3], [0, 3]);
                break;
            case "its support is destroyed":
                EngineObject.Destroy(pile.Plank.Entity);
                (woken, moved, untouched) = (all, all, []);
                break;
            case "its support is switched off":
                pile.Plank.Enabled = false;
                (woken, moved, untouched) = (all, all, []);
                break;
            case "its support is moved away":
                // The plank is 2 deep, so 5 units along z takes it clear of the crates and the
                // three columns lose their support.
                pile.Plank.Transform.Position += new Vector3(0, 0, 5f);
                (woken, moved, untouched) = (all, all, []);
                break;
            case "a crate under one is destroyed":
                // Crate 4 stood on crate 1 and must wake and drop, while the column of crates 2
                // and 5 sleeps on.
                EngineObject.Destroy(c[1].Entity);
                (woken, moved) = ([4], [4]);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(waker), waker, null);
        }

        var (woke, farthest) = pile.RunWatching(40, eachFrame);

        foreach (int i in woken) Assert.True(woke[i], $"crate {i} woke");
        foreach (int i in moved) Assert.True(farthest[i] > 0.2f, $"crate {i} moved only {farthest[i]}");
        foreach (int i in untouched)
        {
            Assert.False(woke[i], $"crate {i}, in a column nothing touched, slept on");
            // Exactly zero: a sleeping crate may not drift by even a rounding error.
            Assert.Equal(0f, farthest[i]);
        }
        // As third in its column, the crate rests at 1.6 + 2.5 = 4.1, so the pile it woke still
        // carries it.
        if (dropped != null) Assert.InRange(dropped.Transform.Position.Y, 4.05f, 4.2f);
    }

    private static float Col(int crate) => SleepingColumns.Column(crate);
}
