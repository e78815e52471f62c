/*
 * Checks two small local services: a store review request that finishes in a later frame with the
 * configured error code, and a vibrator that only records and logs its calls.
 */
using Engine.Services;

namespace Engine.Tests.Services;

public class LocalStoreReviewAndVibratorTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void A_review_request_answers_in_a_later_frame_with_the_configured_code(int code, bool hasResult)
    {
        using var host = new HeadlessHost();
        var review = new LocalStoreReview(new ServiceSettings { StoreReviewErrorCode = code });
        host.Step();

        var request = review.RequestReviewFlow();
        Assert.False(request.IsDone);
        host.Step();

        Assert.True(request.IsDone);
        Assert.Equal(code, request.Error);
        // A result exists only for code 0; with any other code tested here the caller gets the
        // error and a null result.
        Assert.Equal(hasResult, request.Result != null);
    }

    [Fact]
    public void Vibrations_are_recorded_and_logged_at_debug_level()
    {
        var vibrator = new LocalVibrator();
        using var log = Log.Capture();

        vibrator.Vibrate(3);
        vibrator.Vibrate(3);
        // A negative length is recorded as given, neither refused nor clamped.
        vibrator.Vibrate(-5);
        vibrator.Vibrate();

        Assert.Equal([3L, 3L, -5L, LocalVibrator.DefaultMilliseconds], vibrator.Recent);
        Assert.Equal(4, vibrator.Count);
        Assert.Equal(4, log.Messages(LogLevel.Debug).Count(m => m.StartsWith("Vibrate", StringComparison.Ordinal)));
    }
}
