/*
 * Tests two small device features: vibration through the haptics manager, and the store review
 * request made by the game root. Each test puts its service in place through the registry or the
 * scene's settings, triggers the feature and reads back what the service recorded.
 */
using Engine;
using Engine.Services;

namespace Game.Tests.Services;

public class HapticsAndReviewTests
{
    /// <summary>
    /// Both overloads throw, so the test can show that the haptics manager catches the failure on
    /// either path and only logs it.
    /// </summary>
    private sealed class ThrowingVibrator : IVibrator
    {
        public void Vibrate(long milliseconds) => throw new InvalidOperationException("no vibrator service");
        public void Vibrate() => throw new InvalidOperationException("no vibrator service");
    }

    /// <summary>The game root without its start-up, for driving the review routine alone.</summary>
    private sealed class ReviewOnlyGameManager : GameManager
    {
        /// <summary>
        /// Left empty and without a call to the base, so the game's normal start does not run in
        /// the bare service scene.
        /// </summary>
        protected override void OnStart()
        {
        }
    }

    [Fact]
    public void Two_cuts_in_a_frame_vibrate_twice()
    {
        using var scene = new ServiceScene();
        var vibrator = new LocalVibrator();
        ServiceRegistry.Vibrator = vibrator;
        scene.Haptics.ManagerInitialize();

        scene.Haptics.Vibrate(Definition.VIBE_TIME_CUT);
        scene.Haptics.Vibrate(Definition.VIBE_TIME_CUT);

        // Two equal entries show that calls within one frame are not merged. Each lasts 3
        // milliseconds, the value of VIBE_TIME_CUT.
        Assert.Equal([3L, 3L], vibrator.Recent);
    }

    [Fact]
    public void A_failing_vibrator_does_not_reach_the_game()
    {
        using var scene = new ServiceScene();
        ServiceRegistry.Vibrator = new ThrowingVibrator();
        scene.Haptics.ManagerInitialize();
        using var log = Log.Capture();

        scene.Haptics.Vibrate(Definition.VIBE_TIME_WARP);
        scene.Haptics.Vibrate();

        Assert.True(log.Contains("no vibrator service", LogLevel.Debug));
    }

    /// <summary>
    /// Error code 0 lets the review flow launch once; code 3 stops after the request, with no
    /// launch.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 0)]
    public void A_review_request_launches_the_flow_only_without_error_and_is_not_repeated(int error, int launches)
    {
        using var scene = new ServiceScene(new ServiceSettings { StoreReviewErrorCode = error });
        var review = (LocalStoreReview)ServiceRegistry.StoreReview;
        var game = new Entity("Game").AddComponent<ReviewOnlyGameManager>();
        scene.Host.Step();

        game.RequestReview();
        // Ten more frames give a repeated request time to show up, including after the error.
        scene.Host.Run(10);

        Assert.Equal(1, review.RequestCount);
        Assert.Equal(launches, review.LaunchCount);
    }
}
