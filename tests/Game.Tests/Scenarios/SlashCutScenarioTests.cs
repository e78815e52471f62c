/*
 * Checks that one slash cuts each object it touches only once, and that the halves can be cut by
 * the next slash. Crates are placed in front of the player in a full GameScene, taps trigger the
 * slashes, and pieces are counted by name once each slash has ended.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Scenarios;

public class SlashCutScenarioTests
{
    private static Entity Crate(string name, Vector3 position)
    {
        var crate = new Entity(name) { Tag = Definition.CUTTABLE_MESH_TAG };
        crate.Transform.Position = position;
        var mesh = MeshBuilders.Box(new Vector3(1, 1, 1));
        crate.AddComponent<MeshFilter>().SharedMesh = mesh;
        crate.AddComponent<MeshRenderer>();
        var collider = crate.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        collider.Convex = true;
        // Kinematic, so the crate hangs in the air until it is cut.
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.AddComponent<CuttableMesh>();
        return crate;
    }

    [Fact]
    public void A_slash_cuts_each_object_it_meets_once_and_the_next_slash_cuts_the_halves()
    {
        // This stage's only enemy stands 50 ahead, out of reach, so combo and skill points can
        // come only from the crates.
        using var game = new GameScene(GameScene.STAGE_GOAL);
        var ahead = game.Player.Transform.Position + new Vector3(0, 1, 1.5f);
        Crate("CrateA", ahead);
        Crate("CrateB", ahead + new Vector3(0.3f, 0, 0.2f)); // overlapping the first
        game.Frame();
        // Searches the world again on each call, so halves count as long as their name keeps the
        // crate's prefix.
        Entity[] Pieces(string name) => game.Host.World.AllEntities().Where(e => e.Name.StartsWith(name, StringComparison.Ordinal) && e.GetComponent<CuttableMesh>() != null).ToArray();

        game.Tap();
        game.Until(() => !game.Player.m_IsAttacking, 1f, "the first slash's end");
        // Exactly two: a half cut again by the same slash would give three or more.
        Assert.Equal(2, Pieces("CrateA").Length);
        Assert.Equal(2, Pieces("CrateB").Length);
        Assert.Equal(2, game.Player.m_CutCombo);
        Assert.Equal(2, game.Player.GetCurSkillPoint());
        // not an enemy's part: everything falls apart at once
        Assert.All(Pieces("CrateA"), piece => Assert.False(piece.GetComponent<Rigidbody>()!.IsKinematic));

        game.Tap();
        game.Until(() => !game.Player.m_IsAttacking, 1f, "the second slash's end");
        // The first slash left four halves, so more than four proves at least one was cut again;
        // not all have to be.
        Assert.True(Pieces("CrateA").Length + Pieces("CrateB").Length > 4, "the next slash cuts the halves again");
    }
}
