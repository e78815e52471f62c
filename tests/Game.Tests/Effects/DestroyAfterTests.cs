/*
 * Runs a half-second DestroyAfter on a headless host: 20 frames of 0.02 s leave the entity alive,
 * and 10 more reach 0.6 s and remove it.
 */
using Engine;

namespace Game.Tests.Effects;

public class DestroyAfterTests
{
    [Fact]
    public void An_effect_is_removed_after_its_seconds_of_game_time()
    {
        using var host = new HeadlessHost();
        var effect = new Entity("Effect").AddComponent<DestroyAfter>();
        effect.m_Seconds = 0.5f;
        host.Run(20, 0.02f); // 0.4 s
        Assert.True(EngineObject.IsAlive(effect.Entity));
        host.Run(10, 0.02f);
        Assert.False(EngineObject.IsAlive(effect.Entity));
    }
}
