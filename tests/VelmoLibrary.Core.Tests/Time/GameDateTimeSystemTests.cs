/*
 * Pins the game clock to 20:00 UTC and checks that GetNow shifts it to the configured zone.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Time;

public class GameDateTimeSystemTests
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The null row never calls SetParameter and shows the default offset of +9 hours. Minutes
    /// carry their own sign: -5 and 30 give 15:30, -5 and -30 give 14:30.
    /// </summary>
    [Theory]
    [InlineData(null, null, "2026-03-01T05:00:00")]
    [InlineData(0, 0, "2026-02-28T20:00:00")]
    [InlineData(-5, 30, "2026-02-28T15:30:00")]
    [InlineData(-5, -30, "2026-02-28T14:30:00")]
    public void TheClockReadsInItsOwnZone(int? hour, int? minute, string expected)
    {
        using var host = new HeadlessHost();
        var clock = new Entity("Clock").AddComponent<GameDateTimeSystem>();
        clock.Clock = new FixedClock(new DateTimeOffset(2026, 2, 28, 20, 0, 0, TimeSpan.Zero));
        var parameter = new GameDateTimeParameter();
        if (hour.HasValue)
        {
            parameter.m_TargetTimezoneHour = hour.Value;
            parameter.m_TargetTimezoneMinute = minute!.Value;
            clock.SetParameter(parameter);
        }
        // Changed after SetParameter, so the clock must not follow the caller's later edits.
        parameter.m_TargetTimezoneHour = 12;

        var now = clock.GetNow();
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), now);
        Assert.Equal(DateTimeKind.Unspecified, now.Kind);
    }
}
