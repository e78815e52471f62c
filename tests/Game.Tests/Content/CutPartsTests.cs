using Engine;

namespace Game.Tests.Content;

public sealed class CutPartsTests
{
    private static Entity Part(string name, Transform parent, bool active = true)
    {
        var part = new Entity(name);
        part.Transform.SetParent(parent, false);
        part.SetActive(active);
        return part;
    }

    [Fact]
    public void A_new_battle_clears_every_active_cut_part_however_deep_and_keeps_the_root()
    {
        using var game = new BootedGame();
        game.Run(30);
        var root = game.Characters.m_CutPartsRoot!;
        var piece = Part("Piece", root);
        var half = Part("Half", piece.Transform);
        var sliver = Part("Sliver", half.Transform);
        var fading = Part("Fading", root);
        var fadingHalf = Part("FadingHalf", fading.Transform);
        var hidden = Part("Hidden", root, active: false);
        var underHidden = Part("UnderHidden", hidden.Transform);
        // a piece already due to go in a while goes with the others
        EngineObject.Destroy(fading, 30f);

        game.Battle.RetryGame();
        // knocked loose of its piece before the frame ends, a half is still one of the parts being cleared
        half.Transform.SetParent(null, true);
        game.Run(1);

        Assert.All(new[] { piece, half, sliver, fading, fadingHalf }, p => Assert.False(EngineObject.IsAlive(p), $"{p.Name} is left"));
        Assert.True(EngineObject.IsAlive(hidden));
        Assert.True(EngineObject.IsAlive(underHidden));
        Assert.True(EngineObject.IsAlive(root.Entity));
    }
}
