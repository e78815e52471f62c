/*
 * Tests PreferenceStore inside one process on real files in a temporary folder: round trips,
 * damaged content, refused values, a shared file and saves that fail. WriteFile plants content
 * before a store opens it, and Open remembers each store it makes so that Dispose can close them
 * before the folder is deleted. Log capture starts just before the step whose messages a test
 * counts, as several tests expect exactly one. Tests that need a read-only or full folder get it
 * from ScratchFolder and are skipped when that cannot be had.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<PreferenceStore> m_Stores = new();
    /// <summary>
    /// The "nested" folder does not exist until WriteFile or a store creates it, so tests that
    /// start with Open also check that a store makes missing folders.
    /// </summary>
    private string FilePath => Path.Combine(m_Folder, "nested", "prefs.json");

    public void Dispose()
    {
        // Tests often close a store themselves, so Close is called twice on it and has to tolerate
        // that. Closing comes before the deletion because a close can still write unsaved changes
        // into the folder.
        foreach (var store in m_Stores) store.Close();
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, recursive: true);
    }

    private PreferenceStore Open(string? path = null)
    {
        var store = new PreferenceStore(path ?? FilePath);
        m_Stores.Add(store);
        return store;
    }

    private void WriteFile(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted ordinally to be compared with
    /// a fixed list. Subfolders are not listed.
    /// </summary>
    private static string[] FilesBeside(string path)
        => Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Values_are_saved_and_read_back_by_the_next_store_leaving_only_the_file_and_its_lock()
    {
        var first = Open();
        Assert.Equal(7, first.GetInt("missing", 7));
        first.SetInt("USER_STAGE_NUM", 12);
        first.SetFloat("volume", 1f);
        first.SetString("name", "Kenji");
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        // There is no Flush before this, so the values read back below show that Close itself
        // saves what is pending.
        first.Close();

        var second = Open();
        Assert.Equal(12, second.GetInt("USER_STAGE_NUM"));
        Assert.Equal(1f, second.GetFloat("volume"));
        Assert.Equal("Kenji", second.GetString("name"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(["prefs.json", "prefs.json.lock"], FilesBeside(FilePath));
    }

    [Fact]
    public void Whole_numbers_beyond_the_32_bit_range_load_as_its_nearest_end_with_a_warning_and_the_rest_is_kept()
    {
        // Two of the four values lie outside -2147483648 to 2147483647 and are clamped. 12.0 is
        // written with a fraction part but is whole, so it loads as 12 without a warning, which is
        // why exactly two warnings are expected.
        WriteFile("""{ "ints": { "coins": 3000000000, "debt": -99999999999, "stage": 12.0, "bg": 2 } }""");
        using var log = Log.Capture();

        var store = Open();

        Assert.Equal(int.MaxValue, store.GetInt("coins"));
        Assert.Equal(int.MinValue, store.GetInt("debt"));
        Assert.Equal(12, store.GetInt("stage"));
        Assert.Equal(2, store.GetInt("bg"));
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.Contains("beyond the range of a 32-bit integer")));
    }

    /// <summary>Values the writer could not write back: each is its default with a warning, and later saves go through.</summary>
    [Theory]
    [InlineData("""{ "ints": { "KEPT": 6 }, "floats": { "F": 1e39 } }""", "'floats.F' is 1e39")]
    [InlineData("""{ "ints": { "KEPT": 6 }, "floats": { "F": "loud" } }""", "'floats.F' is \"loud\"")]
    [InlineData("""{ "ints": { "KEPT": 6, "F": "twelve" } }""", "'ints.F' is \"twelve\"")]
    [InlineData("""{ "ints": { "KEPT": 6, "F": 1.5 } }""", "'ints.F' is 1.5")]
    [InlineData("""{ "ints": { "KEPT": 6, "F": true } }""", "'ints.F' is true")]
    [InlineData("""{ "ints": { "KEPT": 6, "F": [1] } }""", "'ints.F' is not a plain value")]
    [InlineData("""{ "ints": { "KEPT": 6 }, "strings": { "F": 5 } }""", "'strings.F' is 5")]
    [InlineData("""{ "ints": { "KEPT": 6 }, "strings": { "F": "\ud800" } }""", "'strings.F' holds a broken surrogate pair")]
    [InlineData("""{ "ints": { "KEPT": 6 }, "coins": 4000 }""", "'coins' is not a section")]
    public void A_value_that_could_not_be_written_back_is_its_default_with_a_warning_and_saving_goes_on(string content, string warning)
    {
        WriteFile(content);
        string original = File.ReadAllText(FilePath);
        using var log = Log.Capture();

        var store = Open();

        Assert.Equal(6, store.GetInt("KEPT"));
        // In the "coins" case no F exists in any section, so here and on the next line only the
        // missing key's default is seen; the other cases show that a bad F was dropped.
        Assert.False(store.HasKey("F"));
        Assert.Equal(3f, store.GetFloat("F", 3f));
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains(warning, StringComparison.Ordinal) && w.Contains(FilePath, StringComparison.Ordinal));
        // Dropping a value means the next save loses it from the file, so the content as it was
        // found must first be copied aside.
        Assert.Contains(warnings, w => w.Contains($"kept as '{FilePath}.damaged'", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllText(FilePath + ".damaged"));

        store.SetInt("USER_COIN_COUNT", 3);
        Assert.True(store.Flush());
        store.Close();
        // The save above rewrote the file without the bad value, so the next store must load it
        // with no warning at all, and KEPT must have survived the rewrite.
        using var again = Log.Capture();
        var next = Open();
        Assert.Equal(3, next.GetInt("USER_COIN_COUNT"));
        Assert.Equal(6, next.GetInt("KEPT"));
        Assert.Empty(again.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Here the file is given up as a whole, unlike a single bad value, which costs only itself. A
    /// section of the wrong kind or a broken surrogate in a key is enough. In the cut-off case
    /// USER_STAGE_NUM is still legible as 6, yet the default 1 is expected.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "ints": { "USER_STAGE_NUM": 6, "USER_COIN_COUNT": 40""")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "ints": [] }""")]
    [InlineData("")]
    [InlineData("""{ "strings": { "\udc00": "x" } }""")]
    public void An_unreadable_file_gives_defaults_and_is_copied_aside_before_anything_is_saved_over_it(string content)
    {
        // Puts an older copy under the first name the store would use, so it must move on to
        // ".damaged-2" and leave the older copy as it was.
        WriteFile("earlier damage");
        File.Copy(FilePath, FilePath + ".damaged");
        WriteFile(content);
        using var log = Log.Capture();

        var store = Open();

        Assert.Equal(1, store.GetInt("USER_STAGE_NUM", 1));
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("could not be read", warning);
        Assert.Contains($"kept as '{FilePath}.damaged-2'", warning);
        Assert.Equal("earlier damage", File.ReadAllText(FilePath + ".damaged"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged-2"));
        store.SetInt("USER_COIN_COUNT", 3);
        store.Close();
        Assert.Equal(3, Open().GetInt("USER_COIN_COUNT"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged-2"));
    }

    [Fact]
    public void Values_the_file_could_not_hold_are_refused_at_the_setter_with_a_warning_and_the_old_value_stays()
    {
        var store = Open();
        store.SetFloat("volume", 0.5f);
        store.SetString("name", "Kenji");
        using var log = Log.Capture();

        // JSON has no number for NaN or infinity, and half a surrogate pair is not valid text,
        // whether in a value or in a key. Each of the four calls gives one warning.
        store.SetFloat("volume", float.NaN);
        store.SetFloat("volume", float.PositiveInfinity);
        store.SetString("name", "\ud800");
        store.SetInt("\udc00", 1);

        Assert.Equal(4, log.Messages(LogLevel.Warning).Count());
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Equal("Kenji", store.GetString("name"));
        // A good value must still be saved after the refusals; a refused one left in memory would
        // make this flush fail.
        store.SetInt("coins", 2);
        Assert.True(store.Flush());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_second_store_on_the_same_file_reads_it_does_not_save_and_says_so_and_the_first_loses_nothing()
    {
        var first = Open();
        first.SetInt("USER_COIN_COUNT", 40);
        // Flushed so that the second store finds 40 in the file; a value only in the first store's
        // memory would not be visible to it.
        Assert.True(first.Flush());
        using var log = Log.Capture();

        var second = Open();
        Assert.False(second.Saves);
        Assert.Equal(40, second.GetInt("USER_COIN_COUNT"));
        Assert.Contains("in use by another copy of the game", Assert.Single(log.Messages(LogLevel.Warning)));
        second.SetInt("USER_COIN_COUNT", 5);
        first.SetInt("USER_COIN_COUNT", 41);
        // The second store closes with 5 unsaved and the first then closes with 41. Reading 41 at
        // the end shows that the 5 never replaced the first store's progress.
        second.Close();
        first.Close();

        Assert.Equal($"Preferences: changes were not saved to '{FilePath}': the file is in use by another copy of the game, which saves it.", log.Entries[^1].Message);
        Assert.Equal(41, Open().GetInt("USER_COIN_COUNT"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_run_is_removed_by_the_next_store_that_saves()
    {
        WriteFile("""{ "ints": { "USER_STAGE_NUM": 6 } }""");
        // Two forms of leftover name are planted, with and without a number. Nothing is set or
        // flushed before the folder is listed, so the removal has to happen on opening.
        File.WriteAllText(FilePath + ".12345.tmp", "");
        File.WriteAllText(FilePath + ".tmp", "{");

        var store = Open();

        Assert.Equal(6, store.GetInt("USER_STAGE_NUM"));
        Assert.Equal(["prefs.json", "prefs.json.lock"], FilesBeside(FilePath));
    }

    [SkippableFact]
    public void In_a_read_only_folder_a_save_fails_without_throwing_logs_once_keeps_the_values_and_is_tried_again()
    {
        // This folder is disposed when the method returns, before the class's Dispose closes the
        // stores, so whatever must be saved in it has to be saved within the test.
        using var folder = new ScratchFolder();
        Skip.If(folder.Why != null, folder.Why);
        var path = Path.Combine(folder.Path, "prefs.json");
        var store = Open(path);
        store.SetInt("USER_STAGE_NUM", 6);
        Assert.True(store.Flush());
        // Done only after one good save, so the store already has its lock and the file exists;
        // what fails next is the saving alone.
        folder.MakeReadOnly(true);
        using var log = Log.Capture();

        store.SetInt("USER_COIN_COUNT", 4000);
        Assert.False(store.Flush());
        store.SetInt("USER_COIN_COUNT", 4001);
        Assert.False(store.Flush());

        Assert.Equal(4001, store.GetInt("USER_COIN_COUNT"));
        // Two flushes failed but only one error is expected: a repeated failure is not logged
        // again, although Flush still returns false for it.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains($"could not be saved to '{path}'", error);
        Assert.Equal(["prefs.json", "prefs.json.lock"], FilesBeside(path));
        folder.MakeReadOnly(false);
        store.SetInt("USER_COIN_COUNT", 4002);
        Assert.True(store.Flush());
        store.Close();
        Assert.Equal(4002, Open(path).GetInt("USER_COIN_COUNT"));
    }

    [SkippableFact]
    public void Changes_still_unsaved_at_close_are_the_last_log_line_with_the_path_and_the_reason()
    {
        using var folder = new ScratchFolder();
        Skip.If(folder.Why != null, folder.Why);
        var path = Path.Combine(folder.Path, "prefs.json");
        var store = Open(path);
        // The store was opened while the folder was writable, so the close below fails on writing
        // and not because another copy holds the file.
        folder.MakeReadOnly(true);
        using var log = Log.Capture();

        store.SetInt("USER_COIN_COUNT", 4000);
        store.Close();

        var last = log.Entries[^1];
        Assert.Equal(LogLevel.Error, last.Level);
        Assert.StartsWith($"Preferences: changes were not saved to '{path}': ", last.Message);
        // The text compared with is the message with an empty reason, so a longer message proves
        // that something stands between the colon and the full stop.
        Assert.True(last.Message.Length > $"Preferences: changes were not saved to '{path}': .".Length, "the reason is given");
    }

    [SkippableFact]
    public void On_a_full_disk_a_save_fails_leaves_no_temporary_file_and_goes_through_once_there_is_room()
    {
        using var folder = new ScratchFolder(sizeKib: 64);
        Skip.If(folder.Why != null, folder.Why);
        var path = Path.Combine(folder.Path, "prefs.json");
        var store = Open(path);
        store.SetInt("USER_STAGE_NUM", 6);
        Assert.True(store.Flush());
        var filler = Path.Combine(folder.Path, "filler");
        using (var fill = File.Create(filler))
        {
            // Writes 4 KiB blocks until the file system refuses one. The 16,000 characters saved
            // below need at least 16,000 bytes, more than the space left over.
            try { while (true) fill.Write(new byte[4096]); }
            catch (IOException) { /* the disk is full */ }
        }
        using var log = Log.Capture();

        store.SetString("name", new string('k', 16_000));
        Assert.False(store.Flush());

        Assert.Contains($"could not be saved to '{path}'", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(["filler", "prefs.json", "prefs.json.lock"], FilesBeside(path));
        // The failed save must not have touched the previous file. This store opens while the
        // first still holds it, so it only reads.
        Assert.Equal(6, Open(path).GetInt("USER_STAGE_NUM"));
        File.Delete(filler);
        store.SetInt("USER_COIN_COUNT", 9);
        Assert.True(store.Flush());
        // The first save that works after a failure is logged as information, so the log shows
        // that the earlier error is over.
        Assert.Contains(log.Messages(LogLevel.Info), m => m.Contains("saved to", StringComparison.Ordinal) && m.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_named_as_the_file_gives_defaults_and_a_warning_that_says_it_is_a_folder()
    {
        // Creates a folder at the very path where the store expects its file.
        Directory.CreateDirectory(FilePath);
        using var log = Log.Capture();

        var store = new PreferenceStore(FilePath);

        Assert.Equal(1, store.GetInt("USER_STAGE_NUM", 1));
        Assert.Contains($"Preferences file '{FilePath}' is a folder, not a file", Assert.Single(log.Messages(LogLevel.Warning)));
    }
}
