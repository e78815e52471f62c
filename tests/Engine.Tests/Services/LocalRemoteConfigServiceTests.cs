/*
 * Checks the remote config service that reads its values from remote_config.json in a local
 * folder. Values pass through three steps: SetDefaultsAsync supplies fallbacks, FetchAsync reads
 * and checks the file, and only ActivateAsync makes the fetched values visible. GetValue also
 * tells the source, Remote before Default before Static, where Static stands for a key nobody has
 * set and gives 0. A broken file or value must leave the defaults in force.
 */
using Engine.Services;

namespace Engine.Tests.Services;

public class LocalRemoteConfigServiceTests
{
    private static readonly KeyValuePair<string, long>[] ms_Defaults =
    [
        new("interstitial_ad_interval", 1),
        new("interstitial_ad_show_first_stage", 3),
    ];

    [Fact]
    public async Task Values_are_defaults_until_the_fetched_file_is_activated()
    {
        using var folder = new TempFolder();
        // The big value is 2^32 + 3, which would shrink to 3 if it were ever cut to 32 bits.
        File.WriteAllText(folder.File("remote_config.json"), """{ "interstitial_ad_show_first_stage": 1, "big": 4294967299 }""");
        var service = new LocalRemoteConfigService(new ServiceSettings(), folder.Path);

        Assert.Equal(new RemoteConfigValue(0, RemoteValueSource.Static), service.GetValue("interstitial_ad_interval"));
        await service.SetDefaultsAsync(ms_Defaults);
        await service.FetchAsync(TimeSpan.Zero);
        // The file says 1 but the default 3 still answers, since fetched values wait for
        // activation.
        Assert.Equal(3, service.GetValue("interstitial_ad_show_first_stage").LongValue);
        Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);

        Assert.True(await service.ActivateAsync());

        Assert.Equal(new RemoteConfigValue(1, RemoteValueSource.Remote), service.GetValue("interstitial_ad_show_first_stage"));
        // The file lacks this key, so activation must not remove its default; the source shows
        // where the 1 comes from.
        Assert.Equal(new RemoteConfigValue(1, RemoteValueSource.Default), service.GetValue("interstitial_ad_interval"));
        Assert.Equal(4294967299, service.GetValue("big").LongValue);
        Assert.Equal(0, service.GetValue("unknown").LongValue);
    }

    [Fact]
    public async Task A_missing_file_is_a_successful_fetch_without_values()
    {
        using var folder = new TempFolder();
        var service = new LocalRemoteConfigService(new ServiceSettings(), folder.Path);
        await service.SetDefaultsAsync(ms_Defaults);

        await service.FetchAsync(TimeSpan.Zero);
        await service.ActivateAsync();

        // No file means that nothing is overridden, which counts as success and not as an error.
        Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);
        Assert.Equal(new RemoteConfigValue(3, RemoteValueSource.Default), service.GetValue("interstitial_ad_show_first_stage"));
    }

    /// <summary>
    /// The cases are JSON cut off in the middle, a valid document whose root is not an object, and
    /// an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"interstitial_ad_interval\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public async Task A_malformed_file_fails_the_fetch_and_keeps_the_defaults(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("remote_config.json"), content);
        var service = new LocalRemoteConfigService(new ServiceSettings(), folder.Path);
        await service.SetDefaultsAsync(ms_Defaults);
        using var log = Log.Capture();

        await Assert.ThrowsAsync<InvalidDataException>(() => service.FetchAsync(TimeSpan.Zero));
        // Activating after a failed fetch must do no harm: there is nothing new to apply, and the
        // defaults checked below remain.
        await service.ActivateAsync();

        Assert.Equal(LastFetchStatus.Failure, service.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, service.Info.LastFetchFailureReason);
        Assert.Equal(1, service.GetValue("interstitial_ad_interval").LongValue);
        Assert.True(log.Contains("remote_config.json", LogLevel.Error));
    }

    /// <summary>
    /// Numbers in quotes, fractions and booleans are not converted, and the last case is too large
    /// for a 64-bit integer, whose limit is about 9.2 * 10^18.
    /// </summary>
    [Theory]
    [InlineData("\"2\"")]
    [InlineData("2.5")]
    [InlineData("true")]
    [InlineData("99999999999999999999")]
    public async Task A_value_that_is_not_an_integer_keeps_its_default_with_a_warning(string value)
    {
        using var folder = new TempFolder();
        // With two dollar signs only double braces insert a value, so the single braces stay part
        // of the JSON.
        File.WriteAllText(folder.File("remote_config.json"), $$"""{ "interstitial_ad_interval": {{value}}, "interstitial_ad_show_first_stage": 7 }""");
        var service = new LocalRemoteConfigService(new ServiceSettings(), folder.Path);
        await service.SetDefaultsAsync(ms_Defaults);
        using var log = Log.Capture();

        await service.FetchAsync(TimeSpan.Zero);
        await service.ActivateAsync();

        Assert.Equal(new RemoteConfigValue(1, RemoteValueSource.Default), service.GetValue("interstitial_ad_interval"));
        // One bad value is skipped on its own; the good one beside it still takes effect.
        Assert.Equal(7, service.GetValue("interstitial_ad_show_first_stage").LongValue);
        Assert.True(log.Contains("'interstitial_ad_interval'", LogLevel.Warning));
    }
}
