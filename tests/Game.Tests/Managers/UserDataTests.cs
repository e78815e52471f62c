/*
 * Checks that the player's progress and settings are read from the preferences at load, written
 * back by the setters, and replaced by defaults when the stored data is unusable. Each test has
 * its own TempPreferences, and Load performs the manager's two start calls on a fresh component. A
 * later run of the game is imitated by reopening the store and loading again in a new host, so
 * values have to pass through the file.
 */
using Engine;
using Engine.Storage;

namespace Game.Tests.Managers;

public sealed class UserDataTests : IDisposable
{
    private readonly TempPreferences m_Preferences = new();

    public void Dispose() => m_Preferences.Dispose();

    /// <summary>
    /// Needs a live host, and calls ManagerInitialize before LoadUserData, the same order as the
    /// game's start.
    /// </summary>
    private static UserDataManager Load(HeadlessHost host)
    {
        var manager = new Entity("UserData").AddComponent<UserDataManager>();
        manager.ManagerInitialize();
        manager.LoadUserData();
        return manager;
    }

    [Fact]
    public void A_first_run_starts_from_the_defaults()
    {
        using var host = new HeadlessHost();
        var data = Load(host);
        Assert.Equal(1, data.GetStageNum());
        Assert.Equal(0, data.GetCoinCount());
        Assert.Equal(E_SKY_BOX_TYPE.A, data.GetBgType());
        Assert.Equal(E_ATTACK_PATTERN_TYPE.IN_PLACE, data.GetMovePatternType());
        Assert.Equal(E_TAP_PATTERN_TYPE.TAP_END, data.GetTapPatternType());
        Assert.Equal(E_SKILL_TRIGGER_TYPE.AUTO, data.GetSkillTriggerTypeForDebug());
        Assert.False(data.GetUsingSkillTriggerTypeForDebugFlag());
        Assert.False(data.GetIsHideAdForDebug());
    }

    [Fact]
    public void Every_setter_writes_through_and_the_next_run_reads_it_back()
    {
        // The block disposes the first host before the second is made, so the reloaded manager
        // shares no scene with this one.
        using (var host = new HeadlessHost())
        {
            var data = Load(host);
            data.SetStageNum(4);
            // Adds one to the stage just set, so 4 becomes the 5 read back below.
            data.AddStageNum();
            // AddCoin returns the new total rather than the amount added: 0 + 10 = 10, then 10 + 5
            // = 15.
            Assert.Equal(10, data.AddCoin(10));
            Assert.Equal(15, data.AddCoin(5));
            data.SetBgType(E_SKY_BOX_TYPE.F);
            data.SetMovePatternType(E_ATTACK_PATTERN_TYPE.SLIDE);
            data.SetTapPatternType(E_TAP_PATTERN_TYPE.TAP_START);
            data.SetSkillTriggerTypeForDebug(E_SKILL_TRIGGER_TYPE.BUTTON);
            data.SetUsingSkillTriggerTypeForDebugFlag(true);
            data.SetIsHideAdForDebug(true);
        }

        // No save call comes before this, so finding the values after reopening shows that the
        // setters stored them themselves.
        var store = m_Preferences.Reopen();
        Assert.Equal(5, store.GetInt("USER_STAGE_NUM"));
        Assert.Equal(15, store.GetInt("USER_COIN_COUNT"));
        Assert.Equal(1, store.GetInt("HIDE_AD_FOR_DEBUG"));
        using var next = new HeadlessHost();
        var reloaded = Load(next);
        Assert.Equal((5, 15, E_SKY_BOX_TYPE.F, E_ATTACK_PATTERN_TYPE.SLIDE, E_TAP_PATTERN_TYPE.TAP_START, E_SKILL_TRIGGER_TYPE.BUTTON),
            (reloaded.GetStageNum(), reloaded.GetCoinCount(), reloaded.GetBgType(), reloaded.GetMovePatternType(), reloaded.GetTapPatternType(), reloaded.GetSkillTriggerTypeForDebug()));
        Assert.True(reloaded.GetUsingSkillTriggerTypeForDebugFlag());
    }

    /// <summary>
    /// Each row stores a bad number under a key and gives the value expected after loading. Stage
    /// numbers below 1 become 1, and the tap pattern falls back to 1 where the other choices fall
    /// back to 0, so the fallback belongs to the key.
    /// </summary>
    [Theory]
    [InlineData("USER_STAGE_NUM", 0, "USER_STAGE_NUM", 1)]
    [InlineData("USER_STAGE_NUM", -5, "USER_STAGE_NUM", 1)]
    [InlineData("USER_BG_TYPE", 7, "USER_BG_TYPE", 0)]
    [InlineData("USER_BG_TYPE", -1, "USER_BG_TYPE", 0)]
    [InlineData("USER_ATTACK_PATTERN_TYPE", 2, "USER_ATTACK_PATTERN_TYPE", 0)]
    [InlineData("USER_TAP_PATTERN_TYPE", 9, "USER_TAP_PATTERN_TYPE", 1)]
    [InlineData("USER_SKILL_TRIGGER_TYPE_FOR_DEBUG", 3, "USER_SKILL_TRIGGER_TYPE_FOR_DEBUG", 0)]
    public void Stored_values_out_of_range_fall_back_with_a_warning(string key, int stored, string readKey, int expected)
    {
        // Must be stored before Load, as the manager picks up its values there.
        Preferences.SetInt(key, stored);
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var data = Load(host);
        // Picks the getter for the key. The last arm serves the skill trigger key and any unknown
        // one, so a row for a new key needs an arm of its own.
        int actual = readKey switch
        {
            "USER_STAGE_NUM" => data.GetStageNum(),
            "USER_BG_TYPE" => (int)data.GetBgType(),
            "USER_ATTACK_PATTERN_TYPE" => (int)data.GetMovePatternType(),
            "USER_TAP_PATTERN_TYPE" => (int)data.GetTapPatternType(),
            _ => (int)data.GetSkillTriggerTypeForDebug(),
        };
        Assert.Equal(expected, actual);
        // Exactly one warning, naming the bad key; keys that are merely absent must not add more.
        Assert.Contains(key, Assert.Single(log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void The_override_flag_reads_true_only_for_a_stored_one()
    {
        // The value 2 separates a test for exactly one from a test for anything but zero.
        Preferences.SetInt("USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG", 2);
        using var host = new HeadlessHost();
        Assert.False(Load(host).GetUsingSkillTriggerTypeForDebugFlag());
    }

    [Fact]
    public void A_corrupt_file_gives_all_defaults_and_survives_until_the_next_change()
    {
        // The JSON breaks off after a readable stage number of 9. The load must still give 1, so
        // nothing is salvaged from a broken file.
        File.WriteAllText(m_Preferences.FilePath, "{\"ints\": {\"USER_STAGE_NUM\": 9, ");
        using var log = Log.Capture();
        // Makes the store read the broken file, after the log capture has begun so that the
        // warning is caught.
        m_Preferences.Reopen();
        using var host = new HeadlessHost();
        var data = Load(host);
        Assert.Equal(1, data.GetStageNum());
        Assert.Single(log.Messages(LogLevel.Warning));
        // Loading the defaults must not write them over the damaged file.
        Assert.StartsWith("{\"ints\": {\"USER_STAGE_NUM\": 9", File.ReadAllText(m_Preferences.FilePath));
        // The first change replaces the damaged file with a valid one: 0 + 2 = 2 coins after
        // reopening.
        data.AddCoin(2);
        Assert.Equal(2, m_Preferences.Reopen().GetInt("USER_COIN_COUNT"));
    }
}
