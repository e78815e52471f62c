/*
 * Checks that audio objects can be built from content files on disk. Each test writes its files
 * below a temporary root, points a ContentLoader at it and inspects the loaded objects. xUnit
 * creates a new instance per test, so each has its own root, which Dispose deletes.
 */
using Engine.Content;

namespace Engine.Tests.Audio;

public sealed class AudioContentTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("audio-content-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(m_Root, relative);
        // Creates the folders in between, since the root starts empty.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Write(string relative, string json) => Write(relative, System.Text.Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_scene_source_plays_a_clip_file_and_a_mixer_document_builds_its_groups()
    {
        // 300 frames at 1000 Hz make the 0.3 s expected below.
        Write("Sounds/cut.wav", TestClips.Wav(1, 1000, 16, 300));
        Write("Scenes/S.json", """
            { "entities": [ { "name": "speaker", "components": [ { "type": "AudioSource",
              "fields": { "m_Clip": { "asset": "Sounds/cut.wav" }, "m_Volume": 0.5, "m_PlayOnAwake": true } } ] } ] }
            """);
        Write("Audio/Mixer.json", """
            { "type": "AudioMixer", "fields": {
              "GroupLayout": [ { "Name": "SE" }, { "Name": "Katana", "Parent": "SE" }, { "Name": "Lost", "Parent": "Nowhere" } ],
              "ExposedVolumes": [ { "Parameter": "SEVolume", "Group": "SE", "DefaultDb": -6 } ] } }
            """);
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var loader = new ContentLoader(m_Root);

        loader.LoadScene("S", host.World);
        var source = host.World.FindComponent<AudioSource>()!;
        Assert.Equal(("cut", 0.3f, 0.5f), (source.Clip!.Name, source.Clip.Length, source.Volume));
        // No frame has been stepped, so loading the scene alone must start a source marked to play
        // on awake.
        Assert.True(source.IsPlaying);

        var mixer = loader.LoadAsset<AudioMixer>("Audio/Mixer");
        Assert.Equal("Mixer", mixer.Name);
        Assert.Equal("SE", mixer.FindGroup("Katana")!.Parent!.Name);
        Assert.True(mixer.GetFloat("SEVolume", out float db));
        Assert.Equal(-6f, db);
        // A group with an unknown parent is left out and logged, while the rest of the mixer still
        // loads.
        Assert.Null(mixer.FindGroup("Lost"));
        Assert.True(log.Contains("group 'Lost' names an unknown parent 'Nowhere'; skipped", LogLevel.Error));
    }

    [Fact]
    public void A_broken_clip_file_is_a_content_error_naming_it()
    {
        // The cut leaves a readable header with too little data behind it, so the failure comes
        // from the clip reader and must surface as a ContentException carrying the relative path.
        Write("Sounds/bad.wav", TestClips.Wav(1, 1000, 16, 300)[..100]);
        var error = Assert.Throws<ContentException>(() => new ContentLoader(m_Root).LoadAsset<AudioClip>("Sounds/bad.wav"));
        Assert.Equal("Sounds/bad.wav", error.File);
        Assert.Contains("data chunk is truncated", error.Message);
    }
}
