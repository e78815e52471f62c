/*
 * Boots the game from saved preferences with planted coin and stage counts, pushes the counters
 * past int.MaxValue in play or in the saved text itself, and reads them back. Results are checked
 * in several places, among them UserDataManager, the stored preferences and the header's text,
 * because a clamp in one of them would not show that the others hold.
 */
using Engine;
using Engine.Storage;
using VelmoLibrary;

namespace Game.Tests.Content;

/// <summary>Coins and the stage number at the top of the 32-bit range stay there rather than turning negative.</summary>
public sealed class CounterRangeTests
{
    /// <summary>
    /// Takes long values so that a count too large for an int can be written into the JSON.
    /// </summary>
    private static string Saved(long coins, long stage)
        => $$"""{ "ints": { "USER_COIN_COUNT": {{coins}}, "USER_STAGE_NUM": {{stage}} } }""";

    [Fact]
    public void Coins_gained_at_the_top_of_the_range_stay_at_the_largest_count_in_the_counter_and_the_saved_data()
    {
        using var game = new BootedGame(savedPreferences: Saved(int.MaxValue - 10, 3));
        game.Run(30);

        // This gain passes the limit by 90 and would wrap to -2147483559 unclamped. The next one
        // starts from the limit itself.
        game.Battle.AddCoin(100);
        game.Battle.AddCoin(int.MaxValue);
        game.Run(300);

        Assert.Equal(int.MaxValue, UserDataManager.GetInstance()!.GetCoinCount());
        Assert.Equal(int.MaxValue, Preferences.GetInt(UserDataManager.USER_COIN_COUNT));
        Assert.Equal("2147483647", UiSystem.GetInstance()!.GetUiObject<UiHeader>()!.m_CoinText.Value);
    }

    [Fact]
    public void Winning_the_largest_stage_number_keeps_it_and_the_strip_shows_no_negative_stage()
    {
        using var game = new BootedGame(savedPreferences: Saved(0, int.MaxValue));
        game.Run(30);

        UserDataManager.GetInstance()!.AddStageNum(); // as a win does
        game.Battle.RetryGame();
        game.Run(30);

        Assert.Equal(int.MaxValue, UserDataManager.GetInstance()!.GetStageNum());
        Assert.Equal(int.MaxValue, game.Battle.GetCurStageNum());
        var strip = UiSystem.GetInstance()!.GetUiObject<UiHeader>()!.m_UiStageProcess;
        Assert.All(strip.m_StageBoxList, box => Assert.True(int.Parse(box.m_StageNumText.Value) >= 1, box.m_StageNumText.Value));
    }

    [Fact]
    public void A_saved_count_beyond_the_range_loads_as_the_largest_and_the_other_saved_values_are_kept()
    {
        // Cut down to 32 bits, 3,000,000,000 would read as -1294967296. The ordinary stage number
        // beside it shows that one oversized value doesn't discard the rest.
        using var game = new BootedGame(savedPreferences: Saved(3_000_000_000, 4));
        game.Run(5);

        Assert.Equal(int.MaxValue, UserDataManager.GetInstance()!.GetCoinCount());
        Assert.Equal(4, UserDataManager.GetInstance()!.GetStageNum());
    }
}
