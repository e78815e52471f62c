/*
 * Checks the analytics service that writes to local files: events go to analytics.jsonl, one JSON
 * object per line, and an instance id is kept in a file of its own. Each test works in its own
 * TempFolder, so it can prepare damaged or blocked files and read the results straight from disk.
 * Creating a second service over the same folder stands for a second run of the game. Failures are
 * expected in the captured log and not as exceptions.
 */
using System.Text.Json;
using Engine.Services;

namespace Engine.Tests.Services;

public class LocalAnalyticsServiceTests
{
    [Fact]
    public void Events_are_appended_as_json_lines_with_parameters_in_order()
    {
        using var folder = new TempFolder();
        var service = new LocalAnalyticsService(new ServiceSettings(), folder.Path);
        using var log = Log.Capture();

        service.LogEvent("level_start", [new AnalyticsParameter("stage_id", 3), new AnalyticsParameter("skill_trigger_type", "AUTO")]);
        // A null text is written as an empty string, so the key user_id still appears in the line.
        service.LogEvent("stage_clear", [new AnalyticsParameter("user_id", (string?)null), new AnalyticsParameter("result", 1)]);

        var lines = File.ReadAllLines(folder.File("analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("level_start", first.RootElement.GetProperty("name").GetString());
        Assert.True(DateTime.TryParse(first.RootElement.GetProperty("time").GetString(), out _));
        var parameters = first.RootElement.GetProperty("params").EnumerateObject().ToArray();
        // EnumerateObject follows the order in the text, so this proves that parameters are
        // written in the order they were passed.
        Assert.Equal(["stage_id", "skill_trigger_type"], parameters.Select(p => p.Name));
        Assert.Equal(3, parameters[0].Value.GetInt64());
        Assert.Equal("AUTO", parameters[1].Value.GetString());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("", second.RootElement.GetProperty("params").GetProperty("user_id").GetString());
        Assert.True(log.Contains("level_start", LogLevel.Info));
    }

    [Fact]
    public void An_unwritable_event_file_is_an_error_in_the_log_not_a_crash()
    {
        using var folder = new TempFolder();
        // A directory with the file's name makes the append fail without depending on file
        // permissions.
        Directory.CreateDirectory(folder.File("analytics.jsonl"));
        var service = new LocalAnalyticsService(new ServiceSettings(), folder.Path);
        using var log = Log.Capture();

        service.LogEvent("level_fail", []);

        Assert.True(log.Contains("'level_fail' could not be written", LogLevel.Error));
    }

    [Fact]
    public async Task Instance_id_is_made_once_and_kept_across_runs()
    {
        using var folder = new TempFolder();
        var id = await new LocalAnalyticsService(new ServiceSettings(), folder.Path).GetAppInstanceIdAsync();
        var again = await new LocalAnalyticsService(new ServiceSettings(), folder.Path).GetAppInstanceIdAsync();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, again);
        // The file must hold the bare id, with no line break or other text around it.
        Assert.Equal(id, File.ReadAllText(folder.File("analytics_instance_id")));
    }

    [Fact]
    public async Task A_damaged_id_file_is_replaced_with_a_warning()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("analytics_instance_id"), "not an id");
        using var log = Log.Capture();

        var id = await new LocalAnalyticsService(new ServiceSettings(), folder.Path).GetAppInstanceIdAsync();

        // The old content does not fit the form of 32 lower-case hex digits, so a new id is made
        // and the caller still gets a usable one.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(log.Contains("unreadable", LogLevel.Warning));
    }

    /// <summary>
    /// The outcome comes from the AnalyticsCheckFails setting, which lets a game's handling of
    /// missing dependencies be tried at will.
    /// </summary>
    [Theory]
    [InlineData(false, DependencyStatus.Available)]
    [InlineData(true, DependencyStatus.UnavailableOther)]
    public async Task Dependency_check_reports_the_configured_status(bool forceFailure, DependencyStatus expected)
    {
        using var folder = new TempFolder();
        var service = new LocalAnalyticsService(new ServiceSettings { AnalyticsCheckFails = forceFailure }, folder.Path);
        Assert.Equal(expected, await service.CheckAndFixDependenciesAsync());
    }
}
