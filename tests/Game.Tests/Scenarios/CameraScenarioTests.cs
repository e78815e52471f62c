/*
 * Checks where the in-game camera ends up in three situations: at home, while chasing in battle,
 * and during the win zoom. Each test builds its own GameScene, puts the camera or its anchor in a
 * known place, steps real frames and compares the camera with an anchor that hangs on the player.
 * PressHome must come before the chase tests, because the home touch starts the battle and with it
 * the Chase state.
 */
using System.Numerics;
using Engine;
using static Game.CameraManager;

namespace Game.Tests.Scenarios;

public class CameraScenarioTests
{
    /// <summary>
    /// Hands back the player's own anchor transform, so positions read later include the player's
    /// movement, and moving it moves the camera's target.
    /// </summary>
    private static Transform Anchor(GameScene game, E_CAMERA_POS pos) => game.Characters.GetPlayerCameraPos(pos)!;

    [Fact]
    public void At_home_the_camera_sits_on_the_move_anchor_in_every_frame()
    {
        using var game = new GameScene();
        var anchor = Anchor(game, E_CAMERA_POS.MOVE);
        for (int i = 0; i < 3; i++)
        {
            // The anchor moves with the player, so a camera that stayed put would fail from the
            // second pass on.
            game.Player.Teleport(new Vector3(i, 0, i * 2));
            game.Frame();
            Assert.Equal(E_CAMERA_STATE.None, game.CameraManager.GetState());
            Assert.Equal(anchor.Position, game.Camera.Transform.Position);
            Assert.Equal(anchor.Rotation, game.Camera.Transform.Rotation);
        }
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 55f)]   // closes 1/12 of 60 units in a frame at 60 per second
    [InlineData(0.25f, 1f, 0f)]        // a long frame lands on the anchor
    [InlineData(1f / 60f, 0f, 55f)]    // paused, it still moves
    public void The_chase_closes_a_share_of_the_distance_each_frame_in_unscaled_time(float deltaTime, float timeScale, float remaining)
    {
        using var game = new GameScene();
        game.PressHome();
        var anchor = Anchor(game, E_CAMERA_POS.MOVE);
        Assert.Equal(E_CAMERA_STATE.Chase, game.CameraManager.GetState());
        // The expected values fit a share of 5 × deltaTime, capped at 1: 60 × (1 − 5/60) = 55,
        // while 5 × 0.25 = 1.25 is past the cap and leaves 0.
        game.Camera.Transform.SetPositionAndRotation(anchor.Position + new Vector3(60, 0, 0), anchor.Rotation);
        Time.TimeScale = timeScale;
        game.Frame(1, deltaTime);
        Assert.Equal(remaining, game.Camera.Transform.Position.X - anchor.Position.X, 3);
        Assert.Equal(anchor.Position.Z, game.Camera.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_chase_keeps_the_camera_above_its_floor()
    {
        using var game = new GameScene();
        game.PressHome();
        var anchor = Anchor(game, E_CAMERA_POS.MOVE);
        // Height 2 is under the floor. The 0.25 s frame lets the chase arrive at once, so Z
        // matches the anchor while Y stops at the minimum.
        anchor.LocalPosition = new Vector3(0, 2, -5);
        game.Frame(1, 0.25f);
        Assert.Equal(Definition.IN_GAME_CAMERA_MIN_Y, game.Camera.Transform.Position.Y, 4);
        Assert.Equal(anchor.Position.Z, game.Camera.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_win_zoom_flies_to_its_anchor_in_half_a_second_and_may_go_below_the_floor()
    {
        using var game = new GameScene();
        game.PressHome();
        var start = new Vector3(10, 20, -30);
        game.Camera.Transform.SetPositionAndRotation(start, Quaternion.Identity);
        var anchor = Anchor(game, E_CAMERA_POS.WIN_FOCUS);
        game.CameraManager.ChangeCameraState(E_CAMERA_STATE.ZoomPlayerWin);
        game.CameraManager.ChangeCameraState(E_CAMERA_STATE.ZoomPlayerWin); // as a win does: the restart changes nothing
        // 15 frames of 1/60 s are 0.25 s, half the flight, so a linear move must be exactly
        // midway.
        game.Frame(15);
        var half = start + (anchor.Position - start) * 0.5f;
        Assert.True(Vector3.Distance(half, game.Camera.Transform.Position) < 1e-3f, $"{game.Camera.Transform.Position} is not halfway, {half}");
        game.Frame(15);
        Assert.True(Vector3.Distance(anchor.Position, game.Camera.Transform.Position) < 1e-3f);
        Assert.True(anchor.Position.Y < Definition.IN_GAME_CAMERA_MIN_Y);
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // about 1.6 degrees.
        Assert.True(Quaternion.Dot(anchor.Rotation, game.Camera.Transform.Rotation) > 0.9999f);
    }
}
