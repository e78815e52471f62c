/*
 * Runs the program from arguments to exit code: it parses the options, loads any touch script,
 * applies the process-wide settings, then builds either a headless or a window host and fills its
 * world before running it. Bad arguments and bad scripts end the run before any host exists. The
 * host lives only inside its branch, so it is disposed before the exit code is read and before the
 * preferences are closed.
 */
using App;
using Engine;
using Engine.Content;
using Engine.Storage;
using Game;

// Shared by bad arguments and unreadable touch scripts, so a calling script sees both as wrong
// input rather than a failed game.
const int USAGE_EXIT_CODE = 2;
const int CONTENT_EXIT_CODE = 4;

Options options;
try
{
    options = Options.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(Options.USAGE);
    return USAGE_EXIT_CODE;
}
if (options.Help)
{
    Console.WriteLine(Options.USAGE);
    return 0;
}

TouchScript? touchScript = null;
if (options.TouchScriptPath != null)
{
    try
    {
        // Loaded before preferences are opened or a host is built, so a bad script ends the run
        // with nothing started.
        touchScript = TouchScript.Load(options.TouchScriptPath);
    }
    catch (TouchScriptException ex)
    {
        Console.Error.WriteLine($"Bad touch script: {ex.Message}");
        return USAGE_EXIT_CODE;
    }
}

Application.IsDevelopmentBuild = options.Development;
if (options.Verbose) Log.ConsoleLevel = LogLevel.Debug;
// Has to come before the log line below, which already reads the store's path.
if (options.PreferencesPath != null) Preferences.Open(options.PreferencesPath);
Log.Info($"{Application.ProductName} {Application.Version}{(options.Development ? " (development build)" : "")}; preferences at '{Preferences.Store.FilePath}'");

GameBootstrap.StartCodeWarmUp();
int exitCode;
try
{
    if (options.Headless)
    {
        using var host = new HeadlessHost(GameBootstrap.FIRST_SCENE);
        if (touchScript != null) TouchScriptSource.Attach(host.World, touchScript);
        if (options.Showcase) Showcase.Build(host.World);
        else GameBootstrap.Boot(host.World);
        // frames held by an advert count too: they ran
        int ran = host.Run(options.Frames!.Value);
        Log.Info($"Ran {ran} frames headless");
        if (!options.Showcase) Log.Debug(GameStateSummary.Describe(host.World));
    }
    else
    {
        var (width, height) = options.WindowSize ?? (Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        using var host = new WindowHost(Application.ProductName, width, height, GameBootstrap.FIRST_SCENE);
        if (touchScript != null)
        {
            // Replays run on a fixed frame time so they play the same way every time.
            host.FixedFrameDelta = 1f / 60f;
            TouchScriptSource.Attach(host.World, touchScript);
        }
        // The order decides when both are given: --showcase wins over --cut-benchmark, and the
        // game boots only when neither is set.
        if (options.Showcase) Showcase.Build(host.World);
        else if (options.CutBenchmark) CutBenchmarkScene.Create();
        else GameBootstrap.Boot(host.World);
        if (options.DeveloperPanel) DeveloperPanelOpener.Attach();
        // Without --frames the limit is int.MaxValue, over a year at 60 frames per second, so in
        // practice something else ends the run.
        host.Run(options.Frames ?? int.MaxValue, options.ScreenshotPath);
        // what the last frame (the screenshot) shows, for the scripted runs' checks
        if (!options.Showcase && !options.CutBenchmark) Log.Debug(GameStateSummary.Describe(host.World));
    }
    exitCode = Application.ExitCode;
    if (exitCode != 0) Log.Error($"Stopped with exit code {exitCode}");
}
catch (WindowUnavailableException ex)
{
    Log.Error($"{ex.Message} The window needs a display; --headless --frames N runs without one.");
    return GameManager.START_FAILURE_EXIT_CODE;
}
catch (ContentException ex)
{
    Log.Error($"The game's content is broken: {ex.Message}");
    // Sets the code instead of returning, so that control still reaches the closing of the
    // preferences below.
    exitCode = CONTENT_EXIT_CODE;
}

// waits for the last save; changes it could not save are the log's last line
Preferences.Close();
return exitCode;
