using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using FrameReport;
using Game;

// Plays a touch script (the recorded stage-1 win by default) or a lost battle on a fixed frame time and reports what
// each frame cost from one second into the stage on: maximum, percentiles, the worst frames by phase, with the
// just-in-time compilation and garbage collections inside them; in a window also the draw calls per frame.
// Usage: dotnet run -c Release --project tools/FrameReport -- [--lose | --script FILE] [--window [--no-3d | --alternate-3d]] [--frames N] [--top K] [--no-warm-up]
ReportOptions options;
try
{
    options = ReportOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(ReportOptions.USAGE);
    return 2;
}

TouchScript script;
try
{
    script = options.Lose ? TouchScript.Parse(ReportOptions.LOSE_SCRIPT, "lost battle") : TouchScript.Load(options.ScriptPath);
}
catch (TouchScriptException ex)
{
    Console.Error.WriteLine($"Bad touch script: {ex.Message}");
    return 2;
}

var prefs = Path.Combine(Path.GetTempPath(), $"frame-report-{Guid.NewGuid():N}.json");
Preferences.Open(prefs);
Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "Content");
Log.ConsoleLevel = LogLevel.Warning;

using var jitLog = options.JitLog ? new JitLog() : null;
var recorder = new FrameRecorder(jitLog);
if (!options.NoWarmUp)
{
    // In the game the warm-up runs while the home screen waits for the first touch; a replay touches sooner than a
    // player and headless frames run faster than real time, so the report lets it finish first.
    GameBootstrap.StartCodeWarmUp();
    CodeWarmer.Wait(TimeSpan.FromSeconds(30));
}
try
{
    if (options.Window) RunWindow(options, script, recorder);
    else RunHeadless(options, script, recorder);
}
finally
{
    File.Delete(prefs);
}
recorder.Print(options, Console.Out);
return 0;

static void RunHeadless(ReportOptions options, TouchScript script, FrameRecorder recorder)
{
    using var host = new HeadlessHost(GameBootstrap.FIRST_SCENE);
    TouchScriptSource.Attach(host.World, script);
    GameBootstrap.Boot(host.World);
    var frames = new FrameLimit(options, script);
    while (!frames.Done && !Application.QuitRequested)
    {
        recorder.BeginFrame();
        host.Step(ReportOptions.FRAME_TIME);
        recorder.EndFrame(host.World, null, drew3D: false);
        frames.Advance();
    }
}

static void RunWindow(ReportOptions options, TouchScript script, FrameRecorder recorder)
{
    using var host = new WindowHost(Application.ProductName, sceneName: GameBootstrap.FIRST_SCENE)
    {
        FixedFrameDelta = ReportOptions.FRAME_TIME,
        // the work of a frame, not the wait for the next refresh
        IgnoreTargetFrameRate = true,
    };
    TouchScriptSource.Attach(host.World, script);
    GameBootstrap.Boot(host.World);
    var registry = RenderWorld.Of(host.World);
    var frames = new FrameLimit(options, script);
    bool draw3D = !options.No3D;
    while (!frames.Done && !Application.QuitRequested)
    {
        if (options.Alternate3D) draw3D = !draw3D;
        registry.ScenePassEnabled = draw3D;
        recorder.BeginFrame();
        host.Run(1);
        recorder.EndFrame(host.World, registry.Stats, draw3D);
        frames.Advance();
    }
}

namespace FrameReport
{
    /// <summary>How many frames to play: the given count, or the script's length and two seconds, or the lost battle to three seconds after the loss.</summary>
    internal sealed class FrameLimit(ReportOptions options, TouchScript script)
    {
        private readonly int m_Frames = options.Frames ?? (options.Lose ? 60 * 60 : (int)MathF.Ceiling(((script.Steps.Count > 0 ? script.Steps[^1].Time : 0f) + 2f) / ReportOptions.FRAME_TIME));
        private int m_Played;
        private int m_LostAt = -1;

        public bool Done => m_Played >= m_Frames || (m_LostAt >= 0 && options.Frames == null && m_Played >= m_LostAt + 180);

        public void Advance()
        {
            m_Played++;
            if (m_LostAt < 0 && BattleManager.GetInstance()?.m_GameState == BattleManager.E_GAME_STATE.ResultLose) m_LostAt = m_Played;
        }
    }

    internal sealed record ReportOptions
    {
        public const float FRAME_TIME = 1f / 60f;
        public const string LOSE_SCRIPT = "0.50 press 0 270 300\n0.60 release 0\n";
        public const string USAGE = """
            Usage: FrameReport [options]
              --script FILE    the touch script to play (default tools/touch/stage1.touch)
              --lose           a lost battle instead: start the stage, then stand still until killed
              --window         play in a window (use xvfb-run without a display) and count draw calls
              --no-3d          with --window: leave the 3D pass out
              --alternate-3d   with --window: draw the 3D pass every other frame and report both halves
              --frames N       play N frames
              --top K          list the K costliest frames (default 8)
              --no-warm-up     leave out the background compilation the game starts with
              --jit-log        name the methods compiled on the game's thread in the costliest frames
              --jit-lines N    with --jit-log, name up to N per frame (default 12)
            """;

        public string ScriptPath { get; init; } = Path.Combine("tools", "touch", "stage1.touch");
        public bool Lose { get; init; }
        public bool Window { get; init; }
        public bool No3D { get; init; }
        public bool Alternate3D { get; init; }
        public int? Frames { get; init; }
        public int Top { get; init; } = 8;
        public bool NoWarmUp { get; init; }
        public bool JitLog { get; init; }
        public int JitLines { get; init; } = 12;

        public static ReportOptions Parse(string[] args)
        {
            var options = new ReportOptions();
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                int Count(string name)
                {
                    var text = Next();
                    return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : throw new ArgumentException($"{name} takes a whole number of at least 1, not '{text}'.");
                }
                switch (args[i])
                {
                    case "--script": options = options with { ScriptPath = Next() }; break;
                    case "--lose": options = options with { Lose = true }; break;
                    case "--window": options = options with { Window = true }; break;
                    case "--no-3d": options = options with { No3D = true }; break;
                    case "--alternate-3d": options = options with { Alternate3D = true }; break;
                    case "--frames": options = options with { Frames = Count("--frames") }; break;
                    case "--top": options = options with { Top = Count("--top") }; break;
                    case "--no-warm-up": options = options with { NoWarmUp = true }; break;
                    case "--jit-log": options = options with { JitLog = true }; break;
                    case "--jit-lines": options = options with { JitLog = true, JitLines = Count("--jit-lines") }; break;
                    default: throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            if ((options.No3D || options.Alternate3D) && !options.Window) throw new ArgumentException("--no-3d and --alternate-3d need --window.");
            if (options.No3D && options.Alternate3D) throw new ArgumentException("Choose one of --no-3d and --alternate-3d.");
            return options;
        }
    }
}
