/*
 * Starts the built game in a child process through RunApp and checks its exit code and its joined
 * output. RunApp gives each run a temporary folder for preferences and user data and deletes it
 * afterwards, so runs share no saved state. The last test needs no process: it calls the option
 * parser directly and checks the exception it throws.
 */
using System.Diagnostics;

namespace Game.Tests.Startup;

/// <summary>The executable as a user starts it, in a process of its own, where a start-up fault would end it.</summary>
public sealed class AppProcessTests
{
    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="environment"/> values of null remove the variable.</summary>
    internal static (int ExitCode, string Output) RunApp(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "katana-app-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // DOTNET_HOST_PATH names the dotnet host when the SDK sets it; otherwise dotnet must
            // be on the PATH.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The assembly path has to come first: the host runs it and passes everything after it
            // to the game.
            start.ArgumentList.Add(typeof(App.Options).Assembly.Location);
            start.ArgumentList.Add("--prefs");
            start.ArgumentList.Add(Path.Combine(data, "preferences.json"));
            foreach (var arg in args) start.ArgumentList.Add(arg);
            // Set before the caller's values, so a test can still override it.
            start.Environment["XDG_DATA_HOME"] = data;
            foreach (var (name, value) in environment)
            {
                // The child inherits a copy of this process's environment, so hiding an inherited
                // variable takes a removal.
                if (value == null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
            using var process = Process.Start(start)!;
            // Standard error is read in the background while standard output is read to its end.
            // Reading them in turn could hang both processes once the child fills the pipe nobody
            // is reading.
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(60_000), "the game did not end");
            return (process.ExitCode, output + error.Result);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    // a display number no server listens on
    [InlineData(":7341", "the display ':7341' does not answer")]
    public void A_window_run_without_a_display_exits_with_the_start_up_code_and_says_why(string? display, string why)
    {
        // WAYLAND_DISPLAY is removed as well, so a Wayland session on the test machine cannot
        // supply a display.
        var (exitCode, output) = RunApp(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--frames", "5");

        Assert.True(exitCode == GameManager.START_FAILURE_EXIT_CODE, $"exit code {exitCode}:\n{output}");
        Assert.Contains($"No display could be opened: {why}.", output);
        Assert.Contains("--headless --frames N runs without one", output);
    }

    [Fact]
    public void A_folder_given_as_the_touch_script_is_refused_as_a_folder()
    {
        var folder = Path.GetTempPath();
        var (exitCode, output) = RunApp(new Dictionary<string, string?>(), "--headless", "--frames", "1", "--touch-script", folder);

        Assert.Equal(2, exitCode);
        Assert.Contains($"Bad touch script: {folder}: is a folder, not a touch script file.", output);
        // Opening a folder as a file commonly fails with an "access denied" message, which would
        // hide the real mistake from the user.
        Assert.DoesNotContain("denied", output);
    }

    [Fact]
    public void A_refused_advert_time_is_reported_with_the_times_allowed()
    {
        var (exitCode, output) = RunApp(new Dictionary<string, string?> { ["KATANA_AD_SECONDS"] = "0" }, "--headless", "--frames", "1");

        // The lower bound is exclusive, so "0" is refused, yet the run carries on and ends
        // normally.
        Assert.Equal(0, exitCode);
        Assert.Contains("KATANA_AD_SECONDS ignored: '0' is not a number of seconds: it must be more than 0 and at most 600.", output);
    }

    [Theory]
    [InlineData("--prefs")]
    [InlineData("--screenshot")]
    public void A_folder_given_for_a_file_is_refused_as_a_folder(string option)
    {
        var folder = Path.GetTempPath();
        var error = Assert.Throws<ArgumentException>(() => App.Options.Parse([option, folder, "--frames", "1"]));
        Assert.Equal($"{option} takes a file name, and '{folder}' is a folder.", error.Message);
    }
}
