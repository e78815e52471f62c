/*
 * Holds fixed tuning numbers as compile-time constants, plus one value read at run time. The
 * compiler copies a constant into the code that uses it, so a changed number takes effect only
 * once that code is rebuilt too. The game id is the exception: its static initializer runs
 * ReadGameId once, which looks the id up in this assembly's metadata.
 */
using System.Reflection;

namespace Game;

/// <summary>The game's tuning constants. Distances and heights in world units, times in seconds, vibrations in milliseconds.</summary>
public static class Definition
{
    /// <summary>Identifies the game at the analytics service; set by the build (AnalyticsGameId).</summary>
    public static readonly string FIREBASE_GAME_ID = ReadGameId();

    public const int STORE_REVIEW_REQUEST_STAGE_NUM = 5;
    public const float PLAYER_FIGHT_RANGE = 7f;
    public const float PLAYER_APPROACH_RANGE = 20f;
    public const float PLAYER_DEAD_LINE_Y = -10f;
    public const float IN_GAME_CAMERA_MIN_Y = 12.7f;
    public const float ENEMY_FIGHT_DISTANCE = 5f;
    public const string CUTTABLE_MESH_TAG = "CuttableMesh";
    public const float COMBO_VALID_TIME = 3f;
    public const float COMBO_UI_FADE_DURATION = 0.5f;
    public const long VIBE_TIME_GET_COIN = 1;
    public const long VIBE_TIME_CUT = 3;
    public const long VIBE_TIME_WARP = 10;
    public const long VIBE_TIME_SKILL_READY = 5;

    // Declared for designers; no logic reads these.
    public const float FIGHT_TIME_SCALE = 0.2f;
    public const float PLAYER_MOVE_SPEED = 15f;
    public const float PLAYER_LOOK_ENEMY_RANGE = 25f;
    public const float ENEMY_VACUUM_SPEED = 30f;
    public const float OBJ_VACUUM_SPEED = 40f;
    public const float FORCE_VACUUM_DISTANCE = 10f;
    public const float ENEMY_MOVE_RUN_AWAY_SPEED = 5f;
    public const float ENEMY_MOVE_SERCH_RUN_AWAY_DISTANCE = 15f;
    public const float ENEMY_CUT_RANGE_DISTANCE = 13f;
    public const float TOUCH_DISTANCE_REQUIRED_FOR_CUTTING = 10f;
    public const float CUT_SWIPE_DURATION = 0.2f;
    public const int MAX_CUT_AT_ONCE = 20;

    private static string ReadGameId()
    {
        // The key comparison is exact, case included. If the attribute appears twice the first one
        // found wins, and if it is absent the result is null.
        var value = typeof(Definition).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "AnalyticsGameId")?.Value;
        // Null, empty and whitespace-only values become "000000", so the id is never null; other
        // values are returned untrimmed.
        return string.IsNullOrWhiteSpace(value) ? "000000" : value;
    }
}
