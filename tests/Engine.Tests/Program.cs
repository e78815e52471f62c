namespace Engine.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; a test that needs a process of its own (with
/// its own hash seed) starts <c>dotnet Engine.Tests.dll SCENE</c>, and the scene's trace comes back on standard output.
/// </summary>
internal static class Program
{
    public const string WAKING_PILE = "waking-pile";

    public static int Main(string[] args)
    {
        if (args is not [WAKING_PILE])
        {
            Console.Error.WriteLine($"usage: Engine.Tests {WAKING_PILE}");
            return 2;
        }
        Log.ConsoleEnabled = false;
        var run = WakingPile.Play();
        Console.Out.WriteLine(run.PairOrder);
        foreach (var frame in run.Frames) Console.Out.WriteLine(frame);
        return 0;
    }
}
