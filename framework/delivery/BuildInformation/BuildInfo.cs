using System.Text.Json;

namespace VelmoLibrary;

/// <summary>The packaged build information: the bundle version that names the hash file, and the build time (kept, not used).</summary>
public struct BuildInfo
{
    public const string BUILD_INFO_FILENAME = "build_info.bytes";

    private static readonly JsonSerializerOptions ms_JsonOptions = new() { IncludeFields = true };

    public string? bundleVersion;
    public string? buildTime;

    /// <summary>Parses the UTF-8 JSON record; no bytes give a record with both texts absent.</summary>
    public static BuildInfo FromBytes(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return default;
        ReadOnlySpan<byte> json = bytes;
        // A file saved by a text editor may start with the UTF-8 byte-order mark, which is not JSON.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        try
        {
            return JsonSerializer.Deserialize<BuildInfo>(json, ms_JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"\"{BUILD_INFO_FILENAME}\" is not a build-information record: {e.Message}", e);
        }
    }
}
