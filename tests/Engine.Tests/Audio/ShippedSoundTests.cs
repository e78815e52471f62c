/*
 * Checks the shipped cut sounds against fixed limits: one channel, 22050 Hz and 0.2 to 0.5 seconds
 * long, loaded from the game's own content folder.
 */
namespace Engine.Tests.Audio;

public class ShippedSoundTests
{
    private static string SoundsFolder()
    {
        // Climbs from the build output folder towards the drive root, where Parent becomes null
        // and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "Content", "Sounds");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("game/Content/Sounds not found above the test folder.");
    }

    [Theory]
    [InlineData("se_katana_0")]
    [InlineData("se_katana_1")]
    [InlineData("se_katana_2")]
    public void The_cut_sounds_are_short_mono_clips(string name)
    {
        var clip = AudioClip.Load(Path.Combine(SoundsFolder(), name + ".wav"));
        Assert.Equal((name, 1, 22050), (clip.Name, clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.2f, 0.5f);
    }
}
