/*
 * Turns the command line into one immutable set of run settings, which the program reads to choose
 * and configure its host. Parse folds the arguments left to right into copies of a record, taking
 * values through a local helper that moves the loop index, and FilePath and ParseSize check values
 * that need more than being present. Rules that span several options are checked after the loop,
 * so the order of arguments does not matter to them. Bad input ends in an ArgumentException whose
 * message is printed to the user as it stands.
 */
namespace App;

/// <summary>Command-line options of the game.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit was asked for: a windowed run then gets int.MaxValue frames. Parse lets
    /// only 1 or more through, and a headless run cannot have null here.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Development { get; init; }
    public string? PreferencesPath { get; init; }
    public string? TouchScriptPath { get; init; }
    public bool Help { get; init; }
    public bool Showcase { get; init; }
    public bool CutBenchmark { get; init; }
    public bool Verbose { get; init; }
    public bool DeveloperPanel { get; init; }
    /// <summary>
    /// Null leaves the choice to the program, which falls back to the default screen size; a value
    /// from Parse has both sides within the limits below.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>The smallest window the game lays out for, and the largest size accepted.</summary>
    public const int MIN_WINDOW_SIDE = 200, MAX_WINDOW_SIDE = 8192;

    /// <summary>
    /// Printed to standard output for --help and to standard error after a parse error. Nothing
    /// ties this text to the switch in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string USAGE = """
        Usage: KatanaDash [options]
          --headless          run without a window (needs --frames)
          --frames N          run N frames, then exit
          --screenshot PATH   save the window as a PNG after the last frame (needs --frames, not --headless)
          --window WxH        open the window at W by H pixels (default 540x960; it stays resizable)
          --dev               development build: developer panel and debug analytics names
          --prefs PATH        preference file to use (default: the user's config folder, or $KATANA_DASH_PREFS)
          --touch-script FILE replay the touches of FILE instead of the mouse: one step per line,
                              "seconds press|move|release finger x y" or "seconds drag finger x y seconds",
                              screen pixels from the bottom-left corner
          --showcase          show the engine's own test scene instead of the game
          --developer-panel   open the header's developer panel once the game has started
          --cut-benchmark     the developer scene that times cuts of a skinned character
          --verbose           also print debug lines (touch regions, vibrations)
          --help              show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        // The properties are init-only, so each case replaces the whole record with a changed
        // copy. When an option is repeated, the last one wins.
        var options = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option. With
            // "--frames 60 --dev", i goes from 0 to 1 here, "60" is returned, and the loop's
            // increment then lands on "--dev". It takes whatever follows, even text that starts
            // with dashes, and throws only when the list has ended.
            string Next(string name) => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            switch (args[i])
            {
                case "--headless": options = options with { Headless = true }; break;
                case "--dev": options = options with { Development = true }; break;
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--showcase": options = options with { Showcase = true }; break;
                case "--cut-benchmark": options = options with { CutBenchmark = true }; break;
                case "--verbose": options = options with { Verbose = true }; break;
                case "--developer-panel": options = options with { DeveloperPanel = true }; break;
                case "--frames":
                    var text = Next("--frames");
                    // TryParse also fails on text beyond the int range, so 3000000000 gets the
                    // same message as "abc" or 0.
                    if (!int.TryParse(text, out var frames) || frames < 1) throw new ArgumentException($"--frames takes a whole number of at least 1, not '{text}'.");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot": options = options with { ScreenshotPath = FilePath("--screenshot", Next("--screenshot")) }; break;
                case "--prefs": options = options with { PreferencesPath = FilePath("--prefs", Next("--prefs")) }; break;
                case "--touch-script": options = options with { TouchScriptPath = Next("--touch-script") }; break;
                case "--window": options = options with { WindowSize = ParseSize(Next("--window")) }; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        // The program reads Frames without a null check in its headless branch and relies on this
        // line.
        if (options.Headless && options.Frames == null) throw new ArgumentException("--headless needs --frames.");
        if (options.ScreenshotPath != null && options.Headless) throw new ArgumentException("--screenshot needs a window; leave out --headless.");
        if (options.ScreenshotPath != null && options.Frames == null) throw new ArgumentException("--screenshot needs --frames.");
        if (options.WindowSize != null && options.Headless) throw new ArgumentException("--window needs a window; leave out --headless.");
        return options;
    }

    // a folder would only fail later, as a file that cannot be written
    private static string FilePath(string name, string path)
        => Directory.Exists(path) ? throw new ArgumentException($"{name} takes a file name, and '{path}' is a folder.") : path;

    /// <summary>
    /// Gives width first, then height. Sides equal to either limit are accepted: 200x8192 passes,
    /// while 199x960 falls through to the exception.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        // Splits at either case of the letter, so 540X960 works too. A text such as 540x960x2
        // gives three parts and is refused by the length check below.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
            && w is >= MIN_WINDOW_SIDE and <= MAX_WINDOW_SIDE && h is >= MIN_WINDOW_SIDE and <= MAX_WINDOW_SIDE)
        {
            return (w, h);
        }
        throw new ArgumentException($"--window takes a size such as 540x960, each side from {MIN_WINDOW_SIDE} to {MAX_WINDOW_SIDE} pixels, not '{text}'.");
    }
}
