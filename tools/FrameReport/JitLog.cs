using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace FrameReport;

/// <summary>Names the methods the just-in-time compiler compiled on the game's thread, by frame (option --jit-log).</summary>
internal sealed partial class JitLog : EventListener
{
    private const EventKeywords JIT_KEYWORD = (EventKeywords)0x10;
    private readonly long m_Thread = gettid();
    private readonly List<(DateTime At, string Method)> m_Methods = new();

    [LibraryImport("libc")]
    private static partial int gettid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JIT_KEYWORD);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.OSThreadId != m_Thread || e.Payload == null) return;
        int ns = e.PayloadNames!.IndexOf("MethodNamespace");
        int name = e.PayloadNames.IndexOf("MethodName");
        lock (m_Methods) m_Methods.Add((e.TimeStamp, $"{e.Payload[ns]}::{e.Payload[name]}"));
    }

    /// <summary>The methods compiled between two instants (the start and end of a frame, in UTC).</summary>
    public List<string> Between(DateTime start, DateTime end)
    {
        lock (m_Methods) return m_Methods.Where(m => m.At >= start && m.At <= end).Select(m => m.Method).ToList();
    }
}
