/*
 * Checks the easing curves and the scale tween that runs on them. The curve tests call
 * Easing.Evaluate directly. The tween tests create a HeadlessHost, start a tween through
 * ScaleTween.ScaleTo and step the host by fixed times, so that the expected scale can be worked
 * out by hand.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    public void Every_curve_runs_from_zero_to_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Input past the end is held at 1, so a frame that overruns the duration can't push the
        // scale beyond its target.
        Assert.Equal(1f, Easing.Evaluate(ease, 3f), 5);
    }

    [Fact]
    public void Out_back_overshoots_before_settling()
    {
        Assert.Equal(1.0994f, Easing.Evaluate(Ease.OutBack, 0.6f), 3);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void A_punch_scales_x_and_y_to_the_target_on_the_curve_and_leaves_z()
    {
        using var host = new HeadlessHost();
        var combo = new Entity("Combo");
        combo.Transform.LocalScale = new Vector3(0.5f);
        bool completed = false;

        var tween = ScaleTween.ScaleTo(combo.Transform, Vector2.One, 0.1f, Ease.OutBack);
        tween.OnComplete = () => completed = true;
        host.Step(0.06f);

        // 0.06 s of 0.1 s is 0.6 of the way, where the curve gives about 1.0994: 0.5 + 0.5 *
        // 1.0994 = 1.0497, past the target of 1.
        float expected = 0.5f + 0.5f * Easing.Evaluate(Ease.OutBack, 0.6f);
        Assert.Equal(expected, combo.Transform.LocalScale.X, 4);
        Assert.Equal(expected, combo.Transform.LocalScale.Y, 4);
        Assert.True(combo.Transform.LocalScale.X > 1f);
        Assert.False(completed);

        host.Step(0.06f);

        Assert.Equal(new Vector3(1f, 1f, 0.5f), combo.Transform.LocalScale);
        Assert.True(completed);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Starting_again_restarts_from_the_current_scale_with_one_component()
    {
        using var host = new HeadlessHost();
        var combo = new Entity("Combo");
        ScaleTween.ScaleTo(combo.Transform, new Vector2(2f, 2f), 1f, Ease.Linear);
        host.Run(5, 0.1f);
        Assert.Equal(1.5f, combo.Transform.LocalScale.X, 4);

        combo.Transform.LocalScale = new Vector3(0.5f);
        ScaleTween.ScaleTo(combo.Transform, Vector2.One, 0.5f, Ease.Linear);
        // 0.25 s of 0.5 s is half way from 0.5 to 1, hence 0.75 below; a start scale kept from the
        // first tween would give another number.
        host.Run(5, 0.05f);

        Assert.Single(combo.GetComponents<ScaleTween>());
        Assert.Equal(0.75f, combo.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_zero_duration_jumps_to_the_target_at_once()
    {
        using var host = new HeadlessHost();
        var combo = new Entity("Combo");
        // No step follows, so ScaleTo itself must write the target, z included.
        ScaleTween.ScaleTo(combo.Transform, new Vector3(2f, 3f, 4f), 0f, Ease.OutBack);
        Assert.Equal(new Vector3(2f, 3f, 4f), combo.Transform.LocalScale);
    }
}
