/*
 * Checks that AudioClip reads layout and length from WAV and Ogg bytes without an audio device,
 * and that bad input is reported with the clip's name and a reason. TestClips builds the bytes,
 * and slicing them simulates cut files. FromBytes throws, while TryLoad logs the problem and
 * returns null.
 */
namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The length is frames divided by rate, for example 11025 / 22050 = 0.5, and stereo does not
    /// double it. The extra LIST chunk declares 3 bytes and is followed by a pad byte, as RIFF
    /// aligns chunks to even offsets. A reader that ignores the padding would miss the next chunk.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float> Playable => new()
    {
        { "mono 16-bit", TestClips.Wav(1, 22050, 16, 11025), 1, 22050, 0.5f },
        { "stereo float", TestClips.Wav(2, 44100, 32, 44100, format: 3), 2, 44100, 1f },
        { "8-bit after an odd-sized chunk", TestClips.Wav(1, 8000, 8, 2000, extraChunk: [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0]), 1, 8000, 0.25f },
        { "ogg vorbis", TestClips.Ogg(2, 48000, 72000), 2, 48000, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Playable))]
    public void Headers_give_layout_and_length_without_a_device(string _, byte[] bytes, int channels, int rate, float length)
    {
        var clip = AudioClip.FromBytes("clip", bytes);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        Assert.Equal(length, clip.Length, 5);
    }

    /// <summary>
    /// 100 mono frames of 16 bits are 200 bytes, and dropping the last 50 leaves the 150 in the
    /// message. A declared size of -1 is the largest unsigned value, so the data always falls short
    /// of it.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "too short" },
        { "not riff", "hello, this is text"u8.ToArray(), "not a RIFF WAVE file" },
        { "truncated data", TestClips.Wav(1, 22050, 16, 100)[..^50], "data chunk is truncated: 200 bytes declared, 150 present" },
        { "streaming size", TestClips.Wav(1, 22050, 16, 10, declaredDataSize: -1), "data chunk is truncated" },
        { "cut in the header", TestClips.Wav(1, 22050, 16, 10)[..30], "format chunk is 16 bytes" },
        { "12-bit samples", TestClips.Wav(1, 22050, 12, 10), "unsupported sample size 12 bits" },
        { "compressed", TestClips.Wav(1, 22050, 16, 10, format: 2), "unsupported sample format 2" },
        { "ogg without end", TestClips.Ogg(1, 22050, 100, endOfStream: false), "truncated (no end-of-stream page)" },
        { "ogg cut short", TestClips.Ogg(1, 22050, 100)[..40], "first Ogg page is truncated" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_bytes_give_a_clear_error_naming_the_clip(string _, byte[] bytes, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("se_broken", bytes));
        Assert.StartsWith("Audio clip 'se_broken' is not playable: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Files_load_by_name_and_bad_files_are_logged_by_try_load()
    {
        var dir = Directory.CreateTempSubdirectory("clips-");
        try
        {
            // The clip's name is the file name without its extension, and 2205 / 22050 gives 0.1
            // s.
            var good = Path.Combine(dir.FullName, "se_katana_2.wav");
            File.WriteAllBytes(good, TestClips.Wav(1, 22050, 16, 2205));
            var clip = AudioClip.Load(good);
            Assert.Equal(("se_katana_2", 0.1f), (clip.Name, clip.Length));

            var bad = Path.Combine(dir.FullName, "bad.wav");
            File.WriteAllBytes(bad, TestClips.Wav(1, 22050, 16, 100)[..60]);
            using var log = Log.Capture();
            Assert.Null(AudioClip.TryLoad(bad));
            Assert.True(log.Contains($"Audio clip file '{bad}' is not playable", LogLevel.Error));
            // A missing file takes the same route as a damaged one: null and a logged error.
            Assert.Null(AudioClip.TryLoad(Path.Combine(dir.FullName, "missing.wav")));
            Assert.True(log.Contains("does not exist", LogLevel.Error));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
