/*
 * Checks how a debug menu entry's default value is saved to a key-value store and read back.
 * SetDefault writes to the store only, and LoadSavedValue then copies the stored value into the
 * attribute's default. The store and the OnMaster switch are static on the attribute, so the
 * constructor sets them and Dispose resets them around each test.
 */
namespace VelmoLibrary.Diagnostics.Tests.DebugMenu;

public sealed class DebugMenuSaveAttributeTests : IDisposable
{
    private readonly DictionaryLocator m_Store = new();

    public DebugMenuSaveAttributeTests()
    {
        DebugMenuSaveAttribute.DebugSettingLocator = m_Store;
        DebugMenuSaveAttribute.OnMaster = false;
    }

    public void Dispose()
    {
        DebugMenuSaveAttribute.DebugSettingLocator = null;
        DebugMenuSaveAttribute.OnMaster = false;
    }

    private byte[] Stored(string key) => KeyValueLocatorUtil.Get(m_Store, key);

    /// <summary>
    /// Each row holds the initial value, the saved value and its stored bytes. An int takes four
    /// bytes with the lowest first, a bool one byte, a float its four IEEE bytes lowest first, and
    /// a string UTF-8, where é becomes C3 A9.
    /// </summary>
    public static TheoryData<object, object, byte[]> RoundTrips => new()
    {
        { 1, 3, [3, 0, 0, 0] },
        { false, true, [1] },
        { 0f, 0.5f, [0, 0, 0, 0x3F] },
        { "", "héllo", [0x68, 0xC3, 0xA9, 0x6C, 0x6C, 0x6F] },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_saved_value_is_stored_in_its_encoding_and_becomes_the_default(object initial, object saved, byte[] bytes)
    {
        var attribute = new DebugMenuSaveAttribute("speed", initial);
        attribute.SetDefault(saved);
        Assert.Equal(bytes, Stored("speed"));
        // Saving alone must not change the default in memory; that happens in LoadSavedValue.
        Assert.Equal(initial, attribute.GetDefault());

        Assert.True(attribute.LoadSavedValue());
        Assert.Equal(saved, attribute.GetDefault());
    }

    [Fact]
    public void The_master_build_uses_its_own_key_and_default()
    {
        var attribute = new DebugMenuSaveAttribute("speed", 1, 10);
        DebugMenuSaveAttribute.OnMaster = true;
        Assert.Equal(10, attribute.GetDefault());

        attribute.SetDefault(30);
        // With OnMaster set, the value goes under the prefixed key and the plain key stays
        // untouched, so the two kinds of build do not overwrite each other.
        Assert.False(KeyValueLocatorUtil.HasKey(m_Store, "speed"));
        Assert.Equal([30, 0, 0, 0], Stored("__debug_on_master_speed"));
        Assert.True(attribute.LoadSavedValue());
        Assert.Equal(30, attribute.m_DefaultMasterValue);
        Assert.Equal(1, attribute.m_DefaultDevelopValue);

        DebugMenuSaveAttribute.OnMaster = false;
        // Switching back looks up the plain key, which was never written, so nothing loads and the
        // develop default is still 1.
        Assert.False(attribute.LoadSavedValue());
        Assert.Equal(1, attribute.GetDefault());
    }

    [Fact]
    public void Without_a_store_nothing_is_saved_or_loaded()
    {
        DebugMenuSaveAttribute.DebugSettingLocator = null;
        var attribute = new DebugMenuSaveAttribute("speed", 1);
        attribute.SetDefault(5);
        Assert.False(attribute.LoadSavedValue());
        Assert.Equal(1, attribute.GetDefault());
        Assert.False(KeyValueLocatorUtil.HasKey(m_Store, "speed"));
    }

    [Fact]
    public void Values_of_other_types_are_not_saved()
    {
        var attribute = new DebugMenuSaveAttribute("when", 1);
        // Neither a double nor null is a storable type, and both calls must return without writing
        // or throwing.
        attribute.SetDefault(2.5);
        attribute.SetDefault(null);
        Assert.False(KeyValueLocatorUtil.HasKey(m_Store, "when"));
    }

    [Theory]
    [InlineData(1)]       // an int default over a one-byte bool
    [InlineData(2.5)]     // a type that is never saved
    public void A_saved_value_that_does_not_fit_the_default_leaves_it(object initial)
    {
        // The stored bool is one byte long, too short for an int, and a double is not readable at
        // all. Both rows must report false and keep their default.
        KeyValueLocatorUtil.Put(m_Store, "flag", true);
        var attribute = new DebugMenuSaveAttribute("flag", initial);
        Assert.False(attribute.LoadSavedValue());
        Assert.Equal(initial, attribute.GetDefault());
    }

    [Fact]
    public void An_absent_key_reads_as_nothing()
    {
        var attribute = new DebugMenuSaveAttribute("absent", 4);
        Assert.Null(attribute.GetLDBToType("absent", 4));
        Assert.False(attribute.LoadSavedValue());
        // An attribute made without arguments has a null default, and loading it must report false
        // instead of throwing.
        Assert.Null(new DebugMenuSaveAttribute().GetDefault());
        Assert.False(new DebugMenuSaveAttribute().LoadSavedValue());
    }
}
