/*
 * Checks that an asynchronous scene load takes effect at the next frame, and that a refused load
 * leaves the world as it was. The constructor writes a small scene file into a temp folder unique
 * to the test, and the tests point a ContentLoader at that folder and a headless host's world.
 * Loads are requested first and observed after a Step, because the swap happens inside the frame.
 */
using Engine;
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class SceneLoadAsyncTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "scene-load-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// TestSpawner.Created is reached through the type and so outlives a test; without clearing it,
    /// names spawned by an earlier test would break the exact comparison with "Door".
    /// </summary>
    public SceneLoadAsyncTests()
    {
        ContentTypes.Register(typeof(SceneLoadAsyncTests).Assembly);
        TestSpawner.Created.Clear();
        Write("Next", """{ "entities": [ { "name": "Door", "components": [ { "type": "TestSpawner" } ] } ] }""");
    }

    public void Dispose()
    {
        // The host goes first, so the world is shut down before its content folder is deleted.
        m_Host.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    private void Write(string scene, string json)
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "Scenes"));
        File.WriteAllText(Path.Combine(m_Root, "Scenes", scene + ".json"), json);
    }

    [Fact]
    public void A_load_replaces_the_loaded_scenes_at_the_next_frame_and_spares_kept_entities()
    {
        var world = m_Host.World;
        var old = new Entity("Old");
        var extra = world.CreateScene("Extra");
        var inExtra = Entity.CreateDetached("InExtra");
        world.AddToScene(inExtra, extra);
        var keeper = new Entity("Keeper");
        new Entity("KeeperChild").Transform.SetParent(keeper.Transform, false);
        world.KeepAcrossLoads(keeper);

        var operation = new ContentLoader(m_Root).LoadSceneAsync("Next", world);
        Assert.False(operation.IsDone);
        Assert.True(EngineObject.IsAlive(old));
        Assert.Empty(TestSpawner.Created);

        m_Host.Step();
        Assert.True(operation.IsDone);
        Assert.False(EngineObject.IsAlive(old));
        Assert.False(EngineObject.IsAlive(inExtra));
        Assert.True(EngineObject.IsAlive(keeper));
        // The keeper now sits in a scene of its own, listed ahead of the loaded one; "Extra" is
        // gone although it was not the active scene.
        Assert.Equal(new[] { "KeptAcrossLoads", "Next" }, world.Scenes.Select(s => s.Name));
        Assert.Equal("Next", world.ActiveScene.Name);
        Assert.Equal(new[] { "Door" }, TestSpawner.Created);
        Assert.NotNull(world.FindEntity("KeeperChild"));
    }

    [Theory]
    [InlineData("Missing", "Scenes/Missing.json: file not found")]
    [InlineData("Bad", "entities")]
    [InlineData("", "Scenes/.json: file not found")]
    [InlineData("../../outside", "leaves the content folder")]
    public void A_scene_that_cannot_load_throws_at_the_request_and_unloads_nothing(string scene, string expected)
    {
        // Valid JSON without an "entities" key, so this row fails on the scene's shape and not on
        // parsing.
        Write("Bad", """{ "things": [] }""");
        var old = new Entity("Old");
        var error = Assert.Throws<ContentException>(() => new ContentLoader(m_Root).LoadSceneAsync(scene, m_Host.World));
        Assert.Contains(expected, error.Message);
        // A frame is run after the throw to show that the failed request left no unload queued.
        m_Host.Step();
        Assert.True(EngineObject.IsAlive(old));
    }

    [Fact]
    public void Only_root_entities_are_kept_across_loads()
    {
        var parent = new Entity("Parent");
        var child = new Entity("Child");
        child.Transform.SetParent(parent.Transform, false);
        Assert.Throws<ArgumentException>(() => m_Host.World.KeepAcrossLoads(child));
    }
}
