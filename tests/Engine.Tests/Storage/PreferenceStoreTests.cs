using Engine;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(m_Folder, "nested", "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void Values_are_written_through_and_read_back_by_a_new_store()
    {
        var first = new PreferenceStore(FilePath);
        Assert.Equal(7, first.GetInt("missing", 7));
        first.SetInt("USER_STAGE_NUM", 12);
        first.SetFloat("volume", 1f);
        first.SetString("name", "Kenji");
        first.SetInt("gone", 1);
        first.DeleteKey("gone");

        var second = new PreferenceStore(FilePath);
        Assert.Equal(12, second.GetInt("USER_STAGE_NUM"));
        Assert.Equal(1f, second.GetFloat("volume"));
        Assert.Equal("Kenji", second.GetString("name"));
        Assert.False(second.HasKey("gone"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Whole_numbers_beyond_the_32_bit_range_load_as_its_nearest_end_with_a_warning_and_the_rest_is_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, """{ "ints": { "coins": 3000000000, "debt": -99999999999, "stage": 12.0, "bg": 2 } }""");
        using var log = Log.Capture();

        var store = new PreferenceStore(FilePath);

        Assert.Equal(int.MaxValue, store.GetInt("coins"));
        Assert.Equal(int.MinValue, store.GetInt("debt"));
        Assert.Equal(12, store.GetInt("stage"));
        Assert.Equal(2, store.GetInt("bg"));
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.Contains("beyond the range of a 32-bit integer")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "ints": { "USER_STAGE_NUM": "twelve" } }""")]
    [InlineData("""{ "ints": { "USER_STAGE_NUM": 1.5 } }""")]
    [InlineData("""{ "ints": [] }""")]
    public void An_unreadable_file_gives_defaults_a_warning_and_is_kept_until_a_change(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();

        var store = new PreferenceStore(FilePath);

        Assert.Equal(1, store.GetInt("USER_STAGE_NUM", 1));
        Assert.Contains("could not be read", Assert.Single(log.Messages(LogLevel.Warning)));
        Assert.Equal(content, File.ReadAllText(FilePath));
        store.SetInt("USER_COIN_COUNT", 3);
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("USER_COIN_COUNT"));
    }

    [Fact]
    public void A_folder_named_as_the_file_gives_defaults_and_a_warning_that_says_it_is_a_folder()
    {
        Directory.CreateDirectory(FilePath);
        using var log = Log.Capture();

        var store = new PreferenceStore(FilePath);

        Assert.Equal(1, store.GetInt("USER_STAGE_NUM", 1));
        Assert.Contains($"Preferences file '{FilePath}' is a folder, not a file", Assert.Single(log.Messages(LogLevel.Warning)));
    }
}
