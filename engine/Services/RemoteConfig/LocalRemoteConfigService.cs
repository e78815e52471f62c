/*
 * Values pass through two tables before they are read: FetchAsync loads the file into m_Fetched,
 * and ActivateAsync moves that table to m_Active. GetValue looks in m_Active first and then in
 * m_Defaults, so fetched values stay invisible until activation. Queued work runs in the order
 * posted, so defaults, fetch and activation requested in one frame take effect in that order.
 * m_Lock guards the tables and m_Info, but the file is read outside it so that GetValue does not
 * wait for the disk.
 */
using System.Text.Json;

namespace Engine.Services;

/// <summary>
/// Remote configuration read from a JSON object of integer values in the data folder. A missing file is a
/// successful fetch with no values; a malformed one is a failed fetch; a value that is not an integer is
/// skipped with a warning, so its default stays in use. Each call is answered on the main thread in the next frame.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    /// <summary>
    /// 1,048,576 bytes; a file of exactly this size is still accepted.
    /// </summary>
    private const long MaxFileBytes = 1 << 20;

    private readonly object m_Lock = new();
    private readonly Dictionary<string, long> m_Defaults = new();
    /// <summary>
    /// Null means nothing awaits activation. An empty table is different: it is a fetch that found
    /// no values, and activating it clears the remote ones.
    /// </summary>
    private Dictionary<string, long>? m_Fetched;
    private Dictionary<string, long> m_Active = new();
    /// <summary>
    /// The status reads Success even before the first fetch; a FetchTime of DateTime.MinValue shows
    /// that none has succeeded yet.
    /// </summary>
    private RemoteFetchInfo m_Info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public LocalRemoteConfigService(ServiceSettings settings, string? dataFolder = null)
        => FilePath = Path.Combine(dataFolder ?? Application.PersistentDataPath, settings.RemoteConfigFileName);

    public string FilePath { get; }

    public RemoteFetchInfo Info
    {
        get { lock (m_Lock) return m_Info; }
    }

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, long>> defaults)
    {
        // Copied now because the work runs later, when the caller may have changed the list.
        var copy = defaults.ToArray();
        return LaterFrameQueue.AnswerNextFrame(() =>
        {
            lock (m_Lock)
            {
                // Merges into earlier defaults: a repeated key takes the new value and other keys
                // stay.
                foreach (var (key, value) in copy) m_Defaults[key] = value;
            }
            return true;
        });
    }

    public Task FetchAsync(TimeSpan maxCacheAge)
    {
        // Set on the calling thread, so Info shows Pending before the queued read runs.
        lock (m_Lock) m_Info = m_Info with { LastFetchStatus = LastFetchStatus.Pending };
        return LaterFrameQueue.AnswerNextFrame(() =>
        {
            try
            {
                var values = ReadFile();
                lock (m_Lock)
                {
                    m_Fetched = values;
                    m_Info = m_Info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = DateTime.UtcNow };
                }
                return true;
            }
            catch (InvalidDataException ex)
            {
                Log.Error(ex.Message);
                // m_Fetched and FetchTime are left alone, so values from an earlier successful
                // fetch can still be activated.
                lock (m_Lock) m_Info = m_Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                // Rethrown so that AnswerNextFrame ends the task faulted.
                throw;
            }
        });
    }

    public Task<bool> ActivateAsync() => LaterFrameQueue.AnswerNextFrame(() =>
    {
        lock (m_Lock)
        {
            if (m_Fetched == null) return false;
            // The count reveals removed keys and the search reveals new or altered ones. With a=1,
            // b=2 active, fetching a=1 differs by count, and fetching a=1, c=2 differs because c
            // is not active.
            bool changed = m_Fetched.Count != m_Active.Count
                || m_Fetched.Any(kv => !m_Active.TryGetValue(kv.Key, out var v) || v != kv.Value);
            // The whole table is replaced, so a key no longer in the file falls back to its
            // default.
            m_Active = m_Fetched;
            m_Fetched = null;
            return changed;
        }
    });

    public RemoteConfigValue GetValue(string key)
    {
        lock (m_Lock)
        {
            if (m_Active.TryGetValue(key, out var remote)) return new RemoteConfigValue(remote, RemoteValueSource.Remote);
            if (m_Defaults.TryGetValue(key, out var fallback)) return new RemoteConfigValue(fallback, RemoteValueSource.Default);
            return new RemoteConfigValue(0, RemoteValueSource.Static);
        }
    }

    private Dictionary<string, long> ReadFile()
    {
        var values = new Dictionary<string, long>();
        byte[] bytes;
        try
        {
            var file = new FileInfo(FilePath);
            if (!file.Exists) return values;
            // InvalidDataException is not an IOException, so this one passes the filter below
            // without being wrapped.
            if (file.Length > MaxFileBytes) throw new InvalidDataException($"Remote configuration {FilePath} is larger than {MaxFileBytes} bytes.");
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // FetchAsync records a failure only for InvalidDataException, so read and parse errors
            // are turned into that type.
            throw new InvalidDataException($"Remote configuration {FilePath} could not be read: {ex.Message}", ex);
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Remote configuration {FilePath} is not valid JSON: {ex.Message}", ex);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Remote configuration {FilePath} must hold one JSON object of integer values.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // 5 is accepted; 2.5, a quoted "5" and numbers beyond the range of long are
                // skipped.
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt64(out var value))
                    values[property.Name] = value;
                else
                    Log.Warning($"Remote value '{property.Name}' in {FilePath} is not an integer ({property.Value.GetRawText()}); its default stays in use.");
            }
        }
        return values;
    }
}
