/*
 * Runs a preference writer in processes of its own and checks, from the test process, that the
 * file it saves holds one whole state. The nested Writer starts the process and follows it through
 * a report file, whose first line says whether it saves and whose later lines are saved step
 * numbers. SavedStep reads the preference file itself. One test kills writers in a row on the same
 * file; the other opens a second store beside a running writer. A writer has to have ended before
 * the next one can take over saving.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Processes of their own on one preference file: a second copy of the game, and kills at any moment.</summary>
public sealed class PreferenceProcessTests : IDisposable
{
    private const int KILLS = 25;

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "prefs-process-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(m_Folder, "preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, recursive: true);
    }

    private sealed class Writer : IDisposable
    {
        private readonly Process m_Process;
        private readonly string m_Path;
        private readonly string m_Report;
        /// <summary>
        /// Count of report lines already handed out. The report is read whole at each poll, and
        /// this index picks the first line not yet returned.
        /// </summary>
        private int m_Read;

        public Writer(string path)
        {
            m_Path = path;
            m_Report = path + "." + Guid.NewGuid().ToString("N") + ".report";
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false };
            start.ArgumentList.Add(typeof(PreferenceWriter).Assembly.Location);
            start.ArgumentList.Add(Program.PREFERENCE_WRITER);
            start.ArgumentList.Add(path);
            start.ArgumentList.Add(m_Report);
            m_Process = Process.Start(start)!;
            // Waits for the first report line, which the writer puts out once its store is open.
            // Consuming it here leaves only step numbers for NextSaved to parse.
            Saving = NextLine() == "saving";
        }

        public bool Saving { get; }

        /// <summary>The next state the process says it has saved.</summary>
        public int NextSaved() => int.Parse(NextLine());

        /// <summary>The report's next line, once the process has written it (a bounded wait).</summary>
        private string NextLine()
        {
            for (int wait = 0; wait < 30_000; wait++)
            {
                var lines = File.Exists(m_Report) ? File.ReadAllLines(m_Report) : [];
                // a line is whole once the next one has begun, or its process has flushed it with its newline
                if (lines.Length > m_Read && File.ReadAllText(m_Report).EndsWith('\n')) return lines[m_Read++];
                // With "saving" already read and the report at "saving", "20", "4", the last line
                // may be half written, but "20" is followed by another line, so it is returned.
                if (lines.Length > m_Read + 1) return lines[m_Read++];
                if (m_Process.HasExited) Assert.Fail($"the writer stopped with {m_Process.ExitCode}");
                Thread.Sleep(1);
            }
            throw new TimeoutException("the writer wrote nothing for 30 seconds");
        }

        public void Kill()
        {
            // Ends the process without its store being closed. The wait keeps SavedStep and the
            // next writer from meeting a process that still runs.
            m_Process.Kill();
            Assert.True(m_Process.WaitForExit(30_000), "the killed writer ended");
            File.Delete(m_Report);
        }

        public void Stop()
        {
            // The writer looks for this file only after reporting a twentieth state, then closes
            // its store and exits with 0. The file must be deleted afterwards, or the next writer
            // on this path would stop after its first report.
            File.WriteAllText(m_Path + PreferenceWriter.STOP_SUFFIX, "");
            Assert.True(m_Process.WaitForExit(30_000), "the writer stopped");
            Assert.Equal(0, m_Process.ExitCode);
            File.Delete(m_Path + PreferenceWriter.STOP_SUFFIX);
            File.Delete(m_Report);
        }

        public void Dispose()
        {
            if (!m_Process.HasExited) m_Process.Kill();
            m_Process.WaitForExit(30_000);
            m_Process.Dispose();
        }
    }

    /// <summary>The state the file holds; fails unless it parses and holds one whole state.</summary>
    private int SavedStep()
    {
        // Parsed directly, because a store gives defaults for an unreadable file and so would hide
        // the damage this looks for.
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        var text = root["strings"]![PreferenceWriter.KEY]!.GetValue<string>();
        int step = PreferenceWriter.StepOf(text);
        Assert.True(step > 0, "the file holds a torn state");
        return step;
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_file_that_parses_and_holds_a_state_it_had_reached()
    {
        var random = new Random(23);
        int saved = 0;
        for (int kill = 0; kill < KILLS; kill++)
        {
            using (var writer = new Writer(FilePath))
            {
                Assert.True(writer.Saving);
                int reached = writer.NextSaved();
                // A writer resumes one step after the saved state and reports multiples of 20:
                // from 47 it starts at 48 and first reports 60.
                Assert.True(reached > saved, "the writer went on from the state the file held");
                for (int more = random.Next(4); more > 0; more--) reached = writer.NextSaved();
                Thread.SpinWait(random.Next(1, 2_000_000));
                writer.Kill();
                saved = SavedStep();
                // what it said it saved, or a later state it had reached
                Assert.True(saved >= reached, $"the file holds state {saved}, older than the saved {reached}");
            }
        }
        var left = Directory.GetFiles(m_Folder).Select(Path.GetFileName).Where(f => f!.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.True(left.Count() <= 1, "a killed run leaves at most its own temporary file, which the next run removes");
    }

    [Fact]
    public void A_second_copy_on_the_file_reads_it_but_does_not_save_while_the_first_saves_on_and_the_file_stays_whole()
    {
        using var first = new Writer(FilePath);
        Assert.True(first.Saving);
        first.NextSaved();
        using var log = Log.Capture();

        var second = new PreferenceStore(FilePath);
        Assert.False(second.Saves);
        Assert.True(PreferenceWriter.StepOf(second.GetString(PreferenceWriter.KEY)) > 0);
        // This text is no state, so SavedStep would fail if the second store ever wrote it to the
        // file.
        second.SetString(PreferenceWriter.KEY, "the second copy's progress");
        for (int read = 0; read < 20; read++)
        {
            SavedStep();
            first.NextSaved();
        }
        second.Close();
        int last = first.NextSaved();
        first.Stop();

        Assert.Contains("in use by another copy of the game", Assert.Single(log.Messages(LogLevel.Warning)));
        Assert.Contains($"changes were not saved to '{FilePath}'", log.Entries[^1].Message);
        Assert.True(SavedStep() >= last);
        using var third = new Writer(FilePath);
        Assert.True(third.Saving, "once the first copy has gone, the next one saves");
    }
}
