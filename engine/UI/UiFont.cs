namespace Engine.UI;

/// <summary>
/// A TrueType font file. The render pass rasterises it at each pixel size it is drawn at, so text stays
/// sharp at phone resolutions instead of scaling one bitmap.
/// </summary>
public sealed class UiFont : Asset
{
    /// <summary>The font shipped with the game's content; texts without a font use it.</summary>
    public const string DEFAULT_FILE = "Fonts/DejaVuSans-Bold.ttf";

    private static UiFont? ms_Default;
    private static string? ms_DefaultContentPath;

    private UiFont(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }

    public static UiFont Default
    {
        get
        {
            // read by every text drawn each frame: the path is combined again only when the content folder changes
            var content = Application.ContentPath;
            if (ms_Default != null && ReferenceEquals(content, ms_DefaultContentPath)) return ms_Default;
            var path = System.IO.Path.Combine(content, DEFAULT_FILE);
            if (ms_Default == null || ms_Default.Path != path) ms_Default = new UiFont(path);
            ms_DefaultContentPath = content;
            return ms_Default;
        }
    }

    /// <summary>Names a TrueType file; a missing or non-TrueType file is a clear error naming it.</summary>
    public static UiFont Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file '{path}' does not exist.", path);
        Span<byte> head = stackalloc byte[4];
        using (var stream = File.OpenRead(path))
        {
            if (stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) throw new InvalidDataException($"'{path}' is too short to be a font.");
        }
        bool trueType = head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("true"u8) || head.SequenceEqual("OTTO"u8);
        if (!trueType) throw new InvalidDataException($"'{path}' is not a TrueType or OpenType font.");
        return new UiFont(path);
    }
}
