using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Content;

namespace Game.Tests.Cutting;

public class CutWarmUpTests
{
    [Fact]
    public void The_cut_rehearsal_leaves_nothing_behind()
    {
        using var game = new BootedGame();
        game.Run(5);
        var physics = game.Host.World.GetOrAddModule<PhysicsWorld>();
        int entities = game.Host.World.AllEntities().Count();
        int bodies = physics.BodyCount;
        int renderers = RenderWorld.Of(game.Host.World).Renderers.Count;

        CutWarmUp.Rehearse(game.Host.World);
        game.Run(2);

        Assert.Equal(entities, game.Host.World.AllEntities().Count());
        Assert.Equal(bodies, physics.BodyCount);
        Assert.Equal(renderers, RenderWorld.Of(game.Host.World).Renderers.Count);
        Assert.DoesNotContain(game.Host.World.AllEntities(), e => e.Name.Contains("CutWarmUp") || e.Name.Contains("(cut"));
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
    }
}
