/*
 * Checks how touch script text becomes timed finger steps, and how those steps then drive a
 * running game. The parsing tests feed text or a path to `TouchScript` and compare the steps, or
 * the start of the `TouchScriptException` message. The last test attaches a parsed script to a
 * live scene and advances the clock between its steps, so its waits have to match the script's
 * times.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Scenarios;

public class TouchScriptTests
{
    [Fact]
    public void A_script_reads_its_steps_in_order_skipping_comments_and_blank_lines()
    {
        var script = TouchScript.Parse("""
            # start the battle, run up, slash
            0.5 press 0 270 300

            0.6  DRAG 0 270.5 400 0.25   # up the screen
            1    move 1 10 20
            1.2 release 0
            1.2 release 1 12 22
            """);
        Assert.Equal(
        [
            new TouchScriptStep(0.5f, TouchScriptAction.Press, 0, new Vector2(270, 300), 0f, 2),
            new TouchScriptStep(0.6f, TouchScriptAction.Drag, 0, new Vector2(270.5f, 400), 0.25f, 4),
            new TouchScriptStep(1f, TouchScriptAction.Move, 1, new Vector2(10, 20), 0f, 5),
            new TouchScriptStep(1.2f, TouchScriptAction.Release, 0, null, 0f, 6),
            new TouchScriptStep(1.2f, TouchScriptAction.Release, 1, new Vector2(12, 22), 0f, 7),
        ], script.Steps);
    }

    /// <summary>
    /// Messages are compared by their start, so a row may stop before the full text. `1e308`
    /// doesn't fit a float and is reported as not a number, while `-3e38` does fit and falls to the
    /// separate screen range check. A release may leave out both coordinates, but not just the y.
    /// </summary>
    [Theory]
    [InlineData("0 tap 0 1 2", "run.txt:1: unknown action 'tap'")]
    [InlineData("0 press 0 1", "run.txt:1: 'press' needs a y")]
    [InlineData("x press 0 1 2", "run.txt:1: a time must be a number, not 'x'")]
    [InlineData("-1 press 0 1 2", "run.txt:1: the time must not be negative")]
    [InlineData("1 press 0 1 2\n0.5 release 0", "run.txt:2: the time 0.5 is before the previous line's 1")]
    [InlineData("0 press -1 1 2", "run.txt:1: the finger must be a whole number from 0 to 9, not '-1'")]
    [InlineData("0 press 10 1 2", "run.txt:1: the finger must be a whole number from 0 to 9")]
    [InlineData("0 press 0 NaN 2", "run.txt:1: an x must be a number, not 'NaN'")]
    [InlineData("0 press 0 1 1e308", "run.txt:1: a y must be a number, not '1e308'")]
    [InlineData("0.5 press 0 270 300\n0.6 drag 0 -3e38 300 0.1", "run.txt:2: an x of -3e38 is far outside any screen")]
    [InlineData("0 move 0 100 100001", "run.txt:1: a y of 100001 is far outside any screen")]
    [InlineData("0 release 0 -1e30 0", "run.txt:1: an x of -1e30 is far outside any screen")]
    [InlineData("0 drag 0 1 2", "run.txt:1: 'drag' needs the drag's seconds")]
    [InlineData("0 drag 0 1 2 0", "run.txt:1: a drag takes more than 0 seconds")]
    [InlineData("0 press 0 1 2 3", "run.txt:1: unexpected '3'")]
    [InlineData("0 release 0 1", "run.txt:1: 'release' needs a y")]
    [InlineData("0 press", "run.txt:1: expected 'seconds action finger ...'")]
    public void A_bad_line_is_a_clear_error_naming_it(string text, string message)
    {
        var error = Assert.Throws<TouchScriptException>(() => TouchScript.Parse(text, "run.txt"));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        var error = Assert.Throws<TouchScriptException>(() => TouchScript.Load("/nonexistent/run.txt"));
        Assert.StartsWith("/nonexistent/run.txt: cannot be read", error.Message);
    }

    [Fact]
    public void A_folder_is_a_clear_error_that_says_it_is_a_folder()
    {
        var folder = Path.GetTempPath();
        var error = Assert.Throws<TouchScriptException>(() => TouchScript.Load(folder));
        Assert.Equal($"{folder}: is a folder, not a touch script file.", error.Message);
    }

    [Fact]
    public void A_script_replays_the_home_touch_a_run_and_a_slash_through_the_game()
    {
        using var game = new GameScene(GameScene.STAGE_GOAL);
        // Script times are measured on the game's unscaled clock, which has already advanced by
        // now, so each step is offset from `t`. The `R` format keeps the float exact through the
        // text.
        float t = Time.UnscaledTimeSinceStart;
        var script = TouchScript.Parse($"""
            {t + 0.1f:R} press 0 270 300
            {t + 0.2f:R} drag 0 370 300 0.2
            {t + 1.0f:R} release 0
            """);
        TouchScriptSource.Attach(game.Host.World, script);
        // the UI's pointer is the script's first finger
        var ui = InputPointerSource.Instance;

        // 0.15 s lies between the press at 0.1 and the drag at 0.2, so the finger is down but
        // hasn't moved.
        game.Seconds(0.15f);
        Assert.Equal(BattleManager.E_GAME_STATE.Battle, game.State);
        Assert.True(ui.IsPressed);
        Assert.Equal(new Vector2(270, 300), ui.Position);
        // Now 0.5 s in: the drag ran from 0.2 to 0.4 s and has reached x 370, and the finger is
        // still held.
        game.Seconds(0.35f);
        Assert.Equal(new Vector2(370, 300), game.Input.GetTouchPosition(InputManager.TOUCH_POSITION_TYPE.CURRENT));
        Assert.True(game.PlayerBody.Velocity.X > 10f); // full speed to the right
        // Now 1.1 s in, past the release at 1.0, which is what triggers the single attack.
        game.Seconds(0.6f);
        Assert.Equal(1, game.Player.m_AttackCount);
        Assert.False(ui.IsPressed);
    }
}
