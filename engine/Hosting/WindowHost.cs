using System.Reflection;
using Engine.Rendering;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Runs the world in a Raylib window: real time, the render passes of the engine, focus, minimise and close
/// mapped onto the focus, pause and quit notifications.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly List<IRenderPass> m_Passes = new();
    private bool m_Open;
    private bool m_Minimised;
    private bool m_IgnoreTargetFrameRate;

    /// <exception cref="WindowUnavailableException">No display can be opened, or it gives no OpenGL context.</exception>
    public WindowHost(string title, int width = Screen.DEFAULT_WIDTH, int height = Screen.DEFAULT_HEIGHT, string sceneName = "Main")
    {
        var display = DisplayCheck.Hold();
        Application.ResetQuit();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling for the window: the 3D pass smooths its own target, and the UI is drawn sharp over it
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            DisplayCheck.Release(display);
        }
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened: the display gave no OpenGL context.");
        m_Open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Application.ScreenRefreshRate = Math.Max(1, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        ApplyFrameRate(Application.TargetFrameRate);
        Application.TargetFrameRateChanged += ApplyFrameRate;

        World = new World(sceneName);
        // Installed first, so nothing falls back to the headless scripted touches or silent audio.
        World.AddModule(new InputModule(new MouseTouchSource()));
        World.AddModule(AudioModule.ForDevice());
        foreach (var type in typeof(IRenderPass).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(IRenderPass).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) continue;
            m_Passes.Add((IRenderPass)Activator.CreateInstance(type, nonPublic: true)!);
        }
        m_Passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public World World { get; }

    /// <summary>
    /// When set, every frame advances the world by exactly this many seconds whatever the real frame time, so a
    /// replayed run (a touch script) plays the same way every time.
    /// </summary>
    public float? FixedFrameDelta { get; set; }

    /// <summary>
    /// When set, frames follow each other without waiting for the target frame rate, so that a frame report measures
    /// the work of a frame. Off by default.
    /// </summary>
    public bool IgnoreTargetFrameRate
    {
        get => m_IgnoreTargetFrameRate;
        set
        {
            m_IgnoreTargetFrameRate = value;
            ApplyFrameRate(Application.TargetFrameRate);
        }
    }

    /// <summary>
    /// Runs frames until the window closes, the application quits, or <paramref name="maxFrames"/> have run.
    /// With <paramref name="screenshotPath"/> the last frame is saved as a PNG.
    /// </summary>
    public void Run(int maxFrames = int.MaxValue, string? screenshotPath = null)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            if (Raylib.WindowShouldClose() || Application.QuitRequested) break;
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            World.NotifyFocus(Raylib.IsWindowFocused());
            bool minimised = Raylib.IsWindowMinimized();
            if (minimised != m_Minimised)
            {
                m_Minimised = minimised;
                World.NotifyPause(minimised);
            }

            bool capture = screenshotPath != null && frame == maxFrames;
            World.Step(FixedFrameDelta ?? Raylib.GetFrameTime(), () => Draw(capture ? screenshotPath : null));
        }
    }

    private void Draw(string? screenshotPath)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
        foreach (var pass in m_Passes)
        {
            try
            {
                pass.Render(World);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{pass.GetType().Name} failed");
            }
        }
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Queued 2D drawing must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Error($"Screenshot could not be written to '{full}'.");
            else Log.Info($"Screenshot saved to '{full}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(fps > 0 && !m_IgnoreTargetFrameRate ? fps : 0);

    public void Dispose()
    {
        if (!m_Open) return;
        Application.TargetFrameRateChanged -= ApplyFrameRate;
        if (!World.IsShutDown) World.Shutdown();
        foreach (var pass in m_Passes)
        {
            try { pass.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, $"{pass.GetType().Name} failed to release"); }
        }
        Raylib.CloseWindow();
        m_Open = false;
    }
}
