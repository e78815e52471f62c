/*
 * Checks how ServiceSettings takes options from environment variables and by name through Set. The
 * two treat bad input differently: FromEnvironment logs a warning and keeps the default, so a game
 * still starts, while Set throws an ArgumentException.
 */
using Engine.Services;

namespace Engine.Tests.Services;

public class ServiceSettingsTests
{
    [Fact]
    public void Environment_overrides_defaults_and_reports_bad_values()
    {
        var env = new Dictionary<string, string>
        {
            ["KATANA_ANALYTICS_CHECK_FAILS"] = "yes",
            ["KATANA_AD_LOAD_ERROR"] = "no fill",
            ["KATANA_AD_SECONDS"] = "1.5",
            ["KATANA_INSTALL_SOURCE"] = "com.android.vending",
            ["KATANA_REMOTE_CONFIG_FILE"] = "../../etc/passwd",
            ["KATANA_AD_APP_KEY"] = "ABCDEF12",
        };
        using var log = Log.Capture();

        // The lookup is passed in as a function, so the test needs no change to the real process
        // environment; a missing name gives null.
        var settings = ServiceSettings.FromEnvironment(name => env.GetValueOrDefault(name));

        Assert.True(settings.AnalyticsCheckFails);
        Assert.Equal("no fill", settings.AdLoadError);
        Assert.Equal(1.5f, settings.AdOverlaySeconds);
        Assert.Equal("com.android.vending", settings.InstallSource);
        // A file name with a path in it is ignored, so the setting cannot lead out of the
        // service's folder.
        Assert.Equal("remote_config.json", settings.RemoteConfigFileName);
        // Upper-case hex digits are refused here, while the same kind of key in lower case is
        // accepted by Set below.
        Assert.Equal("00000000", settings.AdAppKey);
        Assert.True(log.Contains("KATANA_REMOTE_CONFIG_FILE ignored", LogLevel.Warning));
        Assert.True(log.Contains("KATANA_AD_APP_KEY ignored", LogLevel.Warning));
    }

    /// <summary>
    /// File names must be plain, neither empty nor a path, and the key needs exactly eight hex
    /// digits: one case is too short, the other ends in g. An unknown option name is an error too.
    /// </summary>
    [Theory]
    [InlineData("analytics-file", "sub/events.jsonl")]
    [InlineData("analytics-file", "..")]
    [InlineData("remote-config-file", "")]
    [InlineData("ad-app-key", "1234567")]
    [InlineData("ad-app-key", "1234567g")]
    [InlineData("ad-seconds", "-1")]
    [InlineData("analytics-check-fails", "maybe")]
    [InlineData("no-such-option", "1")]
    public void Set_rejects_what_it_cannot_use(string name, string value)
    {
        var settings = new ServiceSettings();
        Assert.Throws<ArgumentException>(() => settings.Set(name, value));
        // A refused value must leave the earlier setting in place.
        Assert.Equal("analytics.jsonl", settings.AnalyticsFileName);
        Assert.Equal("00000000", settings.AdAppKey);
    }

    /// <summary>
    /// The range excludes 0 and includes 600, so 600.5 is just too much; a word that is no number
    /// gets the same message.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("600.5")]
    [InlineData("soon")]
    public void A_refused_advert_time_says_which_times_are_allowed(string value)
    {
        var error = Assert.Throws<ArgumentException>(() => new ServiceSettings().Set("ad-seconds", value));
        Assert.StartsWith($"Service option 'ad-seconds': '{value}' is not a number of seconds: it must be more than 0 and at most 600.", error.Message);
    }

    [Fact]
    public void Set_accepts_options_by_name()
    {
        var settings = new ServiceSettings();
        settings.Set("ad-app-key", "0a1b2c3d");
        settings.Set("review-error", "2");
        Assert.Equal("0a1b2c3d", settings.AdAppKey);
        Assert.Equal(2, settings.StoreReviewErrorCode);
    }
}
