/*
 * Events and the instance id take separate paths. LogEvent formats and appends on the caller's
 * thread, while the dependency check and the id pass through LaterFrameQueue, which answers at
 * once when no world runs. Each path has its own lock, so writing an event does not wait for the
 * id file. File paths are fixed in the constructor, so later changes to the file names in the
 * settings do not move them.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Services;

/// <summary>
/// Analytics kept on this machine: events are appended as JSON lines (time, name, parameters in order) to a
/// file in the data folder and logged; the instance identifier is made once per installation and kept there. The
/// dependency check and the identifier are answered on the main thread in the next frame.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    private readonly ServiceSettings m_Settings;
    private readonly object m_FileLock = new();
    private readonly object m_IdLock = new();
    private string? m_InstanceId;

    public LocalAnalyticsService(ServiceSettings settings, string? dataFolder = null)
    {
        m_Settings = settings;
        var folder = dataFolder ?? Application.PersistentDataPath;
        EventFilePath = Path.Combine(folder, settings.AnalyticsFileName);
        InstanceIdPath = Path.Combine(folder, settings.InstanceIdFileName);
    }

    public string EventFilePath { get; }
    public string InstanceIdPath { get; }

    /// <summary>
    /// AnalyticsCheckFails is read when the answer runs, so a change made before the next frame
    /// still counts.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        => LaterFrameQueue.AnswerNextFrame(() => m_Settings.AnalyticsCheckFails ? DependencyStatus.UnavailableOther : DependencyStatus.Available);

    public Task<string> GetAppInstanceIdAsync() => LaterFrameQueue.AnswerNextFrame(LoadOrCreateInstanceId);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // Built before the lock is taken, so other threads wait only for the append. It is also
        // outside the try: an exception from formatting reaches the caller, while file errors are
        // only logged.
        var line = ToJsonLine(DateTime.UtcNow, name, parameters);
        try
        {
            lock (m_FileLock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(EventFilePath)!);
                File.AppendAllText(EventFilePath, line + "\n", Encoding.UTF8);
            }
            Log.Info($"Analytics event: {line}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics event '{name}' could not be written to {EventFilePath}: {ex.Message}");
        }
    }

    internal static string ToJsonLine(DateTime timeUtc, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposal flushes its last
        // bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            // The Z is copied literally and nothing is converted, so timeUtc must already be in
            // UTC.
            json.WriteString("time", timeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("params");
            foreach (var p in parameters)
            {
                // A text parameter becomes a quoted string and an integer a bare number, for
                // example "mode":"hard" and "level":3. Repeated names are written as often as they
                // occur.
                if (p.IsText) json.WriteString(p.Name, p.Text);
                else json.WriteNumber(p.Name, p.Integer);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private string LoadOrCreateInstanceId()
    {
        lock (m_IdLock)
        {
            // The first result is cached, even one that could not be saved, so later calls in this
            // run return the same id. The lock stops two callers from making different ones.
            return m_InstanceId ??= ReadOrMakeInstanceId();
        }
    }

    private string ReadOrMakeInstanceId()
    {
        {
            try
            {
                if (File.Exists(InstanceIdPath))
                {
                    var kept = File.ReadAllText(InstanceIdPath).Trim();
                    if (IsInstanceId(kept)) return kept;
                    Log.Warning($"Analytics instance id in {InstanceIdPath} is unreadable; a new one is made.");
                }
                var id = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(Path.GetDirectoryName(InstanceIdPath)!);
                // The id is written to a neighbouring file and then moved into place, so an
                // interrupted write cannot leave half an id at InstanceIdPath.
                var temporary = InstanceIdPath + ".tmp";
                File.WriteAllText(temporary, id);
                File.Move(temporary, InstanceIdPath, overwrite: true);
                return id;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Without a writable data folder the id lasts for this run only.
                Log.Error($"Analytics instance id could not be kept in {InstanceIdPath}: {ex.Message}");
                return Guid.NewGuid().ToString("N");
            }
        }
    }

    /// <summary>
    /// Matches what Guid's "N" format produces. An id with hyphens (36 characters) or upper-case
    /// digits is rejected and replaced.
    /// </summary>
    private static bool IsInstanceId(string text) => text.Length == 32 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
