using Engine.Storage;
using Engine.Tests.Storage;

namespace Engine.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; a test that needs a process of its own starts
/// <c>dotnet Engine.Tests.dll MODE ...</c>: <c>waking-pile</c> plays a scene with its own hash seed and writes its
/// trace to standard output; <c>preference-writer FILE REPORT</c> saves one state after another to a preference file
/// (see <see cref="PreferenceWriter"/>).
/// </summary>
internal static class Program
{
    public const string WAKING_PILE = "waking-pile";
    public const string PREFERENCE_WRITER = "preference-writer";

    public static int Main(string[] args)
    {
        Log.ConsoleEnabled = false;
        switch (args)
        {
            case [WAKING_PILE]:
                var run = WakingPile.Play();
                Console.Out.WriteLine(run.PairOrder);
                foreach (var frame in run.Frames) Console.Out.WriteLine(frame);
                return 0;
            case [PREFERENCE_WRITER, var path, var report]:
                PreferenceWriter.Run(new PreferenceStore(path), report);
                return 0;
            default:
                Console.Error.WriteLine($"usage: Engine.Tests {WAKING_PILE} | {PREFERENCE_WRITER} FILE REPORT");
                return 2;
        }
    }
}
