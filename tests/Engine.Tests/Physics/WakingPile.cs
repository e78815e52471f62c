using System.Numerics;
using System.Text;
using Engine.Physics;

namespace Engine.Tests;

/// <summary>
/// A pile of crates and wedges on a plank that settles and falls asleep, and is then woken again: a crate lands on
/// it, a kinematic pusher drives into it, code sets a crate's velocity, the plank is taken away and the pile falls
/// into a trigger zone. Its trace (every body's exact pose and sleep state, and the collision and trigger callbacks,
/// frame by frame) is what two runs must share bit for bit; beside it, the order in which Jitter began the first
/// contacts, which is what differs between them.
/// </summary>
internal static class WakingPile
{
    public const int FRAMES = 760;
    public const int DROP_FRAME = 300;
    public const int PUSH_FRAME = 380;
    public const int VELOCITY_FRAME = 500;
    public const int REMOVE_FRAME = 600;

    public sealed record Run(List<string> Frames, string PairOrder);

    /// <summary>Plays the scene; with a removal order, spare bodies removed in that order first leave the pile other broadphase nodes.</summary>
    public static Run Play(int[]? removalOrder = null)
    {
        using var scene = new PhysicsScene();
        if (removalOrder != null) scene.LeaveSpareNodes(removalOrder);

        scene.Ground();
        var plank = PhysicsScene.Box("Plank", new Vector3(0, 1f, 0), new Vector3(6, 0.2f, 3));
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 18; i++)
        {
            var at = new Vector3((i % 3) * 1.02f - 1.02f, 1.65f + (i / 6) * 1.05f, ((i / 3) % 2) * 1.02f - 0.51f);
            bodies.Add(PhysicsScene.Box("Crate" + i, at, body: true).GetComponent<Rigidbody>()!);
        }
        var wedge = Wedge();
        for (int i = 0; i < 8; i++)
        {
            var piece = new Entity("Wedge" + i);
            piece.Transform.Position = new Vector3((i % 4) * 0.9f - 1.35f, 5f + (i / 4) * 0.8f, (i % 2) * 0.5f - 0.25f);
            piece.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.9f, i * 0.4f, 0f);
            bodies.Add(piece.AddComponent<Rigidbody>());
            piece.AddComponent<MeshCollider>().SharedMesh = wedge;
        }
        var callbacks = new StringBuilder();
        foreach (var body in bodies) body.Entity.AddComponent<ContactRecorder>().OnCollision = c => callbacks.Append(c.Collider.Entity.Name).Append(' ');
        // a zone on the ground that the pile falls into once its plank is gone
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 0.3f, 0), new Vector3(8, 0.6f, 6), trigger: true);
        zone.Entity.AddComponent<ContactRecorder>().OnEnter = other => callbacks.Append("zone:").Append(other.Entity.Name).Append(' ');
        scene.Module.Flush();

        // Jitter's own order of new contacts, before the engine sorts their callbacks
        var pairs = new StringBuilder();
        static string NameOf(Jitter2.Dynamics.RigidBody body) => (body.Tag as PhysicsBody)?.Entity.Name ?? "?";
        foreach (var body in bodies) body.m_Body!.Body.BeginCollide += a => pairs.Append(NameOf(a.Body1)).Append('-').Append(NameOf(a.Body2)).Append(' ');

        var pusher = PhysicsScene.Box("Pusher", new Vector3(-4.2f, 1.65f, 0), new Vector3(1, 0.8f, 2.5f), body: true, kinematic: true);
        var frames = new List<string>(FRAMES);
        for (int frame = 1; frame <= FRAMES; frame++)
        {
            if (frame == DROP_FRAME) bodies.Add(PhysicsScene.Box("Dropped", new Vector3(0.1f, 6f, 0.1f), body: true).GetComponent<Rigidbody>()!);
            if (frame > PUSH_FRAME && frame <= PUSH_FRAME + 60) pusher.Transform.Position += new Vector3(0.03f, 0, 0);
            if (frame == VELOCITY_FRAME) bodies[2].Velocity = new Vector3(0, 2f, -1f);
            if (frame == REMOVE_FRAME) EngineObject.Destroy(plank.Entity);
            callbacks.Clear();
            scene.Run(1);

            var line = new StringBuilder();
            line.Append(frame).Append(" asleep ").Append(bodies.Count(b => b.IsSleeping)).Append(" of ").Append(bodies.Count).Append(' ');
            foreach (var body in bodies)
            {
                var t = body.Transform;
                foreach (float f in new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W })
                    line.Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
                line.Append(body.IsSleeping ? 'z' : '.');
            }
            line.Append(" | ").Append(callbacks);
            frames.Add(line.ToString());
        }
        return new Run(frames, pairs.ToString());
    }

    /// <summary>How many of the scene's bodies slept after the given frame, from a trace line.</summary>
    public static (int Asleep, int Of) Sleepers(string line)
    {
        var words = line.Split(' ', 5);
        return (int.Parse(words[2]), int.Parse(words[4].Split(' ')[0]));
    }

    private static Engine.Rendering.Mesh Wedge() => PhysicsScene.Unindexed("Wedge",
        [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f)],
        [new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)],
        [new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, -0.5f)],
        [new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f)],
        [new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f)]);
}
