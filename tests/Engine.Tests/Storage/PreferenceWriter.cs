using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// A process that changes a preference file as fast as it can. State n is one text that only state n has (long, so
/// a write takes a while), so a reader can tell a whole state from a torn one. It goes on from the state the file
/// holds, and appends to a report file first whether it saves, then every twentieth state once the store has saved
/// it. It stops when a file named as the preference file plus ".stop" appears, or after a minute.
/// </summary>
internal static class PreferenceWriter
{
    public const string KEY = "state";
    public const string STOP_SUFFIX = ".stop";
    private static readonly TimeSpan ms_MaxTime = TimeSpan.FromMinutes(1);

    public static string StateOf(int step) => new string((char)('a' + step % 26), 2000) + step;

    /// <summary>The state's number, or -1 when the text is no whole state.</summary>
    public static int StepOf(string text)
    {
        if (text.Length <= 2000 || !int.TryParse(text.AsSpan(2000), out int step)) return -1;
        return text == StateOf(step) ? step : -1;
    }

    public static void Run(PreferenceStore store, string report)
    {
        using var output = new StreamWriter(report, append: true) { AutoFlush = true };
        output.WriteLine(store.Saves ? "saving" : "not saving");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int step = Math.Max(0, StepOf(store.GetString(KEY))) + 1; clock.Elapsed < ms_MaxTime; step++)
        {
            store.SetString(KEY, StateOf(step));
            if (step % 20 != 0) continue;
            store.Flush();
            output.WriteLine(step);
            if (File.Exists(store.FilePath + STOP_SUFFIX)) break;
        }
        store.Close();
    }
}
