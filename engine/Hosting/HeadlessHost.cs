namespace Engine;

/// <summary>Runs the world without a window, GPU or audio device; frames are stepped by code.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(string sceneName = "Main")
    {
        Application.ResetQuit();
        World = new World(sceneName);
    }

    public World World { get; }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime = 1f / 60f) => World.Step(deltaTime);

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the application asks to quit; returns how many ran, held ones too.</summary>
    public int Run(int frames, float deltaTime = 1f / 60f)
    {
        int ran = 0;
        for (; ran < frames && !Application.QuitRequested; ran++) Step(deltaTime);
        return ran;
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaTime);
        }
        return condition();
    }

    public void Dispose() => World.Shutdown();
}
