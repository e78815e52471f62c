/*
 * Takes messages from any thread, stamps them with level and time, and hands them to the attached
 * captures and then to the console. The shorthand methods all end in Write, which does this under
 * one static lock, so captures and console see entries in the same order. A capture is attached by
 * Log.Capture and detached by disposing it. It guards its own list with a second lock, taken
 * inside the first while writing and alone while reading.
 */
namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>The engine's log: thread-safe, written to the console and to any attached capture.</summary>
public static class Log
{
    private static readonly object ms_Lock = new();
    private static readonly List<LogCapture> ms_Captures = new();

    /// <summary>Lowest level written to the console; captures see everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null)
        => Write(LogLevel.Error, context == null ? exception.ToString() : $"{context}: {exception}");

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (ms_Lock)
        {
            // Captures come before the console filter, so a Debug entry is recorded even while
            // ConsoleLevel is Info.
            foreach (var capture in ms_Captures) capture.Add(entry);
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                // Warnings and errors go to standard error, the rest to standard output.
                var writer = level >= LogLevel.Warning ? Console.Error : Console.Out;
                writer.WriteLine($"[{entry.Time:HH:mm:ss.fff}] {Label(level)} {message}");
            }
        }
    }

    /// <summary>Records every entry until disposed; used by tests.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (ms_Lock) ms_Captures.Add(capture);
        return capture;
    }

    internal static void Detach(LogCapture capture)
    {
        lock (ms_Lock) ms_Captures.Remove(capture);
    }

    /// <summary>
    /// Labels are padded to five characters so messages line up; the last arm takes Error and any
    /// undefined level.
    /// </summary>
    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> m_Entries = new();

    internal void Add(LogEntry entry)
    {
        lock (m_Entries) m_Entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy, so a caller can enumerate it while other threads go on logging.
        get { lock (m_Entries) return m_Entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null)
        => Entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (m_Entries) m_Entries.Clear();
    }

    /// <summary>
    /// Stops recording but keeps the entries readable; a second call finds nothing to remove.
    /// </summary>
    public void Dispose() => Log.Detach(this);
}
