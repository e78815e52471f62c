/*
 * Checks that a body moved, pushed or woken by code behaves the same whether it was asleep, awake
 * or about to fall asleep. RestingBar and MoveInto are small worlds with one body under an empty
 * holder, so it can be moved through its own transform or its parent's. The tests first let the
 * world settle, then make one change, run a single step and look at sleep state, position, rays
 * and contacts. The expected values come from a second run: a rehearsal that finds the frame of
 * falling asleep, or an awake body that the sleeping one must match.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

/// <summary>A dynamic body whose transform code moves is where it was put, and awake, from the next step on.</summary>
public class MovedBodyTests
{
    /// <summary>
    /// Moving the parent changes the body's world position without its own transform being written
    /// to, so the physics must notice both ways.
    /// </summary>
    public enum Mover { OwnTransform, ParentTransform }

    public enum Motion { Position, Rotation }

    public enum State { Asleep, Awake, FallingAsleepInThatStep }

    /// <summary>A bar 4 long (along x), resting on the ground under an empty holder at the origin.</summary>
    private sealed class RestingBar : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the scene is set up before the holder
        /// entity is created; keep this order.
        /// </summary>
        public readonly PhysicsScene Scene = new();
        public readonly Entity Holder = new("Holder");
        public readonly BoxCollider Bar;
        public readonly Rigidbody Body;

        public RestingBar()
        {
            Scene.Ground();
            // Half of its height of 0.5 is 0.25, so the bar starts exactly on the ground and has
            // no fall to settle from.
            Bar = PhysicsScene.Box("Bar", new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 0.5f), body: true);
            Bar.Transform.SetParent(Holder.Transform, true);
            Body = Bar.GetComponent<Rigidbody>()!;
        }

        /// <summary>Frames until the bar first sleeps.</summary>
        public int RunUntilAsleep()
        {
            int frames = 0;
            // The limit of 600 frames turns a bar that never sleeps into a failed assertion
            // instead of an endless loop.
            while (frames < 600 && !Body.IsSleeping)
            {
                Scene.Run(1);
                frames++;
            }
            Assert.True(Body.IsSleeping, "the bar fell asleep");
            return frames;
        }

        /// <summary>Whether a ray straight down at (x, z) hits the bar.</summary>
        public bool RayHits(float x, float z)
            => Engine.Physics.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit) && hit.Collider == Bar;

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Each mover with each motion in each state, 2 * 2 * 3 = 12 cases.
    /// </summary>
    public static TheoryData<Mover, Motion, State> Cases()
    {
        var data = new TheoryData<Mover, Motion, State>();
        foreach (var mover in Enum.GetValues<Mover>())
            foreach (var motion in Enum.GetValues<Motion>())
                foreach (var state in Enum.GetValues<State>())
                    data.Add(mover, motion, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_moved_by_code_is_where_it_was_put_and_awake_after_the_next_step(Mover mover, Motion motion, State state)
    {
        int sleepsAfter;
        // A rehearsal in an identical scene finds the frame in which the bar falls asleep, which
        // relies on the simulation repeating exactly. It is disposed before the real scene is
        // made.
        using (var rehearsal = new RestingBar()) sleepsAfter = rehearsal.RunUntilAsleep();
        using var bar = new RestingBar();
        switch (state)
        {
            case State.Asleep:
                bar.RunUntilAsleep();
                break;
            case State.Awake:
                // Half of the way to sleep leaves the bar well clear of the step in which it would
                // doze off.
                bar.Scene.Run(sleepsAfter / 2);
                break;
            case State.FallingAsleepInThatStep:
                // the step after the move is the one its island would fall asleep in
                bar.Scene.Run(sleepsAfter - 1);
                break;
        }
        // Confirms the starting state. For FallingAsleepInThatStep it shows that the bar is still
        // awake one frame before it would sleep.
        Assert.Equal(state == State.Asleep, bar.Body.IsSleeping);

        var moved = mover == Mover.OwnTransform ? bar.Bar.Transform : bar.Holder.Transform;
        // up into the air and aside, or turned a quarter about y so that its end at +x comes to +z
        (float X, float Z) oldSpot, newSpot;
        if (motion == Motion.Position)
        {
            // The holder isn't turned or scaled, so adding the offset to either transform moves
            // the bar by the same amount.
            moved.Position += new Vector3(6, 1.5f, 0);
            (oldSpot, newSpot) = ((0f, 0f), (6f, 0f));
        }
        else
        {
            // A turn of -90 degrees about y takes +x to +z. The holder is at the origin, right
            // below the bar's centre, so turning either one spins the bar on the spot. The point x
            // = 1.5 is inside the bar's half length of 2 before the turn and outside its half
            // width of 0.25 after it.
            moved.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) * moved.Rotation;
            (oldSpot, newSpot) = ((1.5f, 0f), (0f, 1.5f));
        }
        // Taken after the move and before the step, so it is the requested place whichever
        // transform was used.
        var placed = bar.Bar.Transform.Position;

        bar.Scene.Run(1);

        Assert.False(bar.Body.IsSleeping, "awake after the step");
        // one step of gravity at most
        Assert.True(Vector3.Distance(placed, bar.Body.WorldCenterOfMass) < 0.01f, $"centre of mass {bar.Body.WorldCenterOfMass}, put at {placed}");
        // Rays ask the physics world, so they show whether the shape itself has moved, not just
        // the transform. At the old place the ray meets the ground, which RayHits counts as a
        // miss.
        Assert.False(bar.RayHits(oldSpot.X, oldSpot.Z), "a ray at the old place misses");
        Assert.True(bar.RayHits(newSpot.X, newSpot.Z), "a ray at the new place hits");

        bar.Scene.Run(90);
        // The bar lies flat again with its centre at 0.25, after a fall of 1.5 in the position
        // cases.
        Assert.InRange(bar.Bar.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(bar.RayHits(newSpot.X, newSpot.Z), "it came down where it was put");
    }

    [Theory]
    [InlineData("sets a velocity")]
    [InlineData("adds an impulse")]
    [InlineData("wakes it up")]
    public void A_wake_asked_for_on_the_step_a_body_falls_asleep_is_kept_when_code(string request)
    {
        int sleepsAfter;
        using (var rehearsal = new RestingBar()) sleepsAfter = rehearsal.RunUntilAsleep();
        using var bar = new RestingBar();
        // Stops one frame short: if the rehearsal slept after 40 frames, this runs 39, and the
        // next step is the one that would put the bar to sleep.
        bar.Scene.Run(sleepsAfter - 1);
        Assert.False(bar.Body.IsSleeping);
        var start = bar.Bar.Transform.Position;
        switch (request)
        {
            case "sets a velocity": bar.Body.Velocity = new Vector3(0, 0, 3f); break;
            case "adds an impulse": bar.Body.AddForce(new Vector3(0, 0, 3f), ForceMode.Impulse); break;
            default: bar.Body.WakeUp(); break;
        }

        bar.Scene.Run(1);
        // The request and the decision to sleep meet in this step, and the request has to win.
        Assert.False(bar.Body.IsSleeping, "awake after the step");

        bar.Scene.Run(30);
        float moved = Vector3.Distance(start, bar.Bar.Transform.Position);
        // Waking adds no motion, so the bar must stay put, while a velocity or an impulse must
        // carry it along the ground. A push lost to sleep would show up here as too short a way.
        if (request == "wakes it up") Assert.True(moved < 0.01f, $"it stays where it rests ({moved})");
        else Assert.True(moved > 0.5f, $"it slid off, {moved} so far");
    }

    public enum Target { StaticBox, SleepingCrate, Trigger }

    /// <summary>A cube resting on the ground under an empty holder, and something to move it into, far from it.</summary>
    private sealed class MoveInto : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly Entity Holder = new("Holder");
        public readonly BoxCollider Cube;
        public readonly Rigidbody Body;
        public readonly BoxCollider Thing;
        public readonly Rigidbody? Crate;
        public readonly ContactRecorder Recorder;
        /// <summary>
        /// Filled by the recorder's delegate with contacts against Thing only; the recorder's own
        /// list has no frames and also holds the contact with the ground.
        /// </summary>
        public readonly List<int> CollisionFrames = new();

        public MoveInto(Target target)
        {
            Scene.Ground();
            Cube = PhysicsScene.Box("Cube", new Vector3(-10, 0.5f, 0), body: true);
            Cube.Transform.SetParent(Holder.Transform, true);
            Body = Cube.GetComponent<Rigidbody>()!;
            Recorder = Cube.Entity.AddComponent<ContactRecorder>();
            // The delegate reads Thing when it is called, not now, so it may be set up before
            // Thing is assigned below; no frame runs in between.
            Recorder.OnCollision = c => { if (c.Collider == Thing) CollisionFrames.Add(Time.FrameCount); };
            Thing = target switch
            {
                Target.StaticBox => PhysicsScene.Box("Block", new Vector3(10, 0.5f, 0)),
                Target.SleepingCrate => PhysicsScene.Box("Crate", new Vector3(10, 0.5f, 0), body: true),
                _ => PhysicsScene.Box("Zone", new Vector3(10, 3f, 0), new Vector3(2, 2, 2), trigger: true),
            };
            // Null for the block and the zone, which have no body; the code below takes that as
            // nothing to wait for.
            Crate = Thing.GetComponent<Rigidbody>();
        }

        public void RunUntilAsleep()
        {
            // Waits until cube and crate sleep at the same time, or for the cube alone if there is
            // no crate.
            for (int frames = 0; frames < 600 && !(Body.IsSleeping && (Crate?.IsSleeping ?? true)); frames++) Scene.Run(1);
            Assert.True(Body.IsSleeping, "the cube fell asleep");
            if (Crate != null) Assert.True(Crate.IsSleeping, "the crate fell asleep");
        }

        public void Dispose() => Scene.Dispose();
    }

    public static TheoryData<Target, Mover> IntoCases()
    {
        var data = new TheoryData<Target, Mover>();
        foreach (var target in Enum.GetValues<Target>())
            foreach (var mover in Enum.GetValues<Mover>())
                data.Add(target, mover);
        return data;
    }

    /// <summary>
    /// The frame of the first contact or trigger enter after the move, where the cube is after the step that follows
    /// it (pushed out, or not), and where cube and crate are a while later.
    /// </summary>
    private static (int? Enter, Vector3 Pushed, Vector3 Cube, Vector3 Crate) MoveAndWatch(Target target, Mover mover, bool asleep)
    {
        using var scene = new MoveInto(target);
        scene.RunUntilAsleep();
        if (!asleep)
        {
            // The extra frame lets the wake-up take effect. The cube doesn't move in it, so both
            // variants start from the same place.
            scene.Body.WakeUp();
            scene.Scene.Run(1);
        }
        Assert.Equal(asleep, scene.Body.IsSleeping);
        // The crate has to be asleep in both variants, or the difference between them would not be
        // down to the cube alone.
        if (scene.Crate != null) Assert.True(scene.Crate.IsSleeping, "the crate sleeps when the cube comes");

        // into the top of the block or crate (0.3 deep), or into the middle of the zone
        var into = target == Target.Trigger ? new Vector3(10, 3f, 0) : new Vector3(10, 1.2f, 0);
        var moved = mover == Mover.OwnTransform ? scene.Cube.Transform : scene.Holder.Transform;
        // Moves by a difference, so it works for the holder too: from (-10, 0.5, 0) to the block
        // is (20, 0.7, 0). The cube's underside is then at 0.7 and the block's top at 1, which
        // gives the 0.3 of overlap.
        moved.Position += into - scene.Cube.Transform.Position;
        // Taken before the step, so an enter reported in the very next one counts as 1.
        int start = Time.FrameCount;

        scene.Scene.Run(1);
        var pushed = scene.Cube.Transform.Position;
        // A second step, so that an enter arriving one step late comes out as 2 and not as
        // missing.
        scene.Scene.Run(1);
        var enters = target == Target.Trigger
            ? scene.Recorder.Enters.Where(e => e.Other == scene.Thing).Select(e => e.Frame)
            : scene.CollisionFrames;
        // Null stands for no enter at all; Min would throw on an empty sequence.
        int? enter = enters.Any() ? enters.Min() - start : null;

        scene.Scene.Run(60);
        // The last value is the position of whatever the cube was moved into; for the block and
        // the zone, which have no body, it just stays the same.
        return (enter, pushed, scene.Cube.Transform.Position, scene.Thing.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(IntoCases))]
    public void A_sleeping_body_moved_by_code_into_something_touches_it_in_the_same_step_as_an_awake_one(Target target, Mover mover)
    {
        var awake = MoveAndWatch(target, mover, asleep: false);
        var asleep = MoveAndWatch(target, mover, asleep: true);

        // The awake run is pinned to 1 first; without that, two runs that both missed the contact
        // would count as equal.
        Assert.Equal(1, awake.Enter);
        Assert.Equal(awake.Enter, asleep.Enter);
        Assert.True(Vector3.Distance(awake.Pushed, asleep.Pushed) < 1e-3f, $"after the step the cube is at {asleep.Pushed} asleep, {awake.Pushed} awake");
        Assert.True(Vector3.Distance(awake.Cube, asleep.Cube) < 1e-3f, $"the cube came to {asleep.Cube} asleep, {awake.Cube} awake");
        Assert.True(Vector3.Distance(awake.Crate, asleep.Crate) < 1e-3f, $"the crate came to {asleep.Crate} asleep, {awake.Crate} awake");
    }

    /// <summary>
    /// The two ways to create an overlap without moving the crate's own transform.
    /// </summary>
    public enum Change { StaticWallMovedIntoIt, ItsColliderGrownIntoAWall }

    /// <summary>
    /// The frame of a crate's first contact with a static wall after a change that makes them overlap by 0.3, where
    /// the crate is after that step, and where a while later.
    /// </summary>
    private static (int? Enter, Vector3 Pushed, Vector3 Crate) ChangeAndWatch(Change change, bool crateAsleep)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // The wall starts clear of the crate, which spans x 9.5 to 10.5: either far off at -10, or
        // with its near face at 11.
        var wall = PhysicsScene.Box("Wall", change == Change.StaticWallMovedIntoIt ? new Vector3(-10, 0.5f, 0) : new Vector3(11.5f, 0.5f, 0));
        var crate = PhysicsScene.Box("Crate", new Vector3(10, 0.5f, 0), body: true);
        var body = crate.GetComponent<Rigidbody>()!;
        var frames = new List<int>();
        crate.Entity.AddComponent<ContactRecorder>().OnCollision = c => { if (c.Collider == wall) frames.Add(Time.FrameCount); };
        // Only a limit, with no assertion here; a crate that fails to sleep is caught by the check
        // of crateAsleep below.
        for (int i = 0; i < 600 && !body.IsSleeping; i++) scene.Run(1);
        if (!crateAsleep)
        {
            body.WakeUp();
            scene.Run(1);
        }
        Assert.Equal(crateAsleep, body.IsSleeping);

        // At 9.3 the wall reaches to x = 9.8, 0.3 into the crate's side at 9.5. Growing the crate
        // to 2.6 instead puts its side at 10 + 1.3 = 11.3, 0.3 beyond the wall's face at 11.
        if (change == Change.StaticWallMovedIntoIt) wall.Transform.Position = new Vector3(9.3f, 0.5f, 0);
        else crate.Size = new Vector3(2.6f, 1, 1);
        int start = Time.FrameCount;
        scene.Run(1);
        var pushed = crate.Transform.Position;
        scene.Run(1);
        int? enter = frames.Count > 0 ? frames.Min() - start : null;
        scene.Run(60);
        return (enter, pushed, crate.Transform.Position);
    }

    [Theory]
    [InlineData(Change.StaticWallMovedIntoIt)]
    [InlineData(Change.ItsColliderGrownIntoAWall)]
    public void A_sleeping_body_that_code_makes_overlap_a_static_one_touches_it_in_the_same_step_as_an_awake_one(Change change)
    {
        var awake = ChangeAndWatch(change, crateAsleep: false);
        var asleep = ChangeAndWatch(change, crateAsleep: true);

        Assert.Equal(1, awake.Enter);
        Assert.Equal(awake.Enter, asleep.Enter);
        // Rules out an empty match: if the overlap had no effect, both crates would stay at the
        // start and agree with each other.
        Assert.True(Vector3.Distance(awake.Crate, new Vector3(10, 0.5f, 0)) > 0.2f, $"the wall pushed the awake crate aside, to {awake.Crate}");
        Assert.True(Vector3.Distance(awake.Pushed, asleep.Pushed) < 1e-3f, $"after the step the crate is at {asleep.Pushed} asleep, {awake.Pushed} awake");
        Assert.True(Vector3.Distance(awake.Crate, asleep.Crate) < 1e-3f, $"the crate came to {asleep.Crate} asleep, {awake.Crate} awake");
    }
}
