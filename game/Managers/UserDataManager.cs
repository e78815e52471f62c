/*
 * Keeps each saved value in a field for reading during play and in the preference store for the
 * next run. LoadUserData fills the fields at start-up; until then they hold the defaults. The
 * setters and AddCoin update field and store together, so changes should go through them: writing
 * a field directly affects only the running game. Enumerations are stored as their integer values
 * and flags as 0 or 1.
 */
using Engine;
using Engine.Storage;
using VelmoLibrary;

namespace Game;

/// <summary>The player's progress and the developer panel's choices, one integer per key in the preference store.</summary>
public class UserDataManager : Singleton<UserDataManager>
{
    /// <summary>
    /// The key constants name the entries in the store; changing a key's text makes values saved
    /// under the old one unreachable, and the default is loaded instead.
    /// </summary>
    public const string USER_STAGE_NUM = "USER_STAGE_NUM";
    public const int DEFAULT_STAGE_NUM = 1;
    public const string USER_BG_TYPE = "USER_BG_TYPE";
    public const E_SKY_BOX_TYPE DEFAULT_BG_TYPE = E_SKY_BOX_TYPE.A;
    public const string USER_ATTACK_PATTERN_TYPE = "USER_ATTACK_PATTERN_TYPE";
    public const E_ATTACK_PATTERN_TYPE DEFAULT_ATTACK_PATTERN_TYPE = E_ATTACK_PATTERN_TYPE.IN_PLACE;
    public const string USER_TAP_PATTERN_TYPE = "USER_TAP_PATTERN_TYPE";
    public const E_TAP_PATTERN_TYPE DEFAULT_TAP_PATTERN_TYPE = E_TAP_PATTERN_TYPE.TAP_END;
    public const string USER_SKILL_TRIGGER_TYPE_FOR_DEBUG = "USER_SKILL_TRIGGER_TYPE_FOR_DEBUG";
    public const E_SKILL_TRIGGER_TYPE DEFAULT_SKILL_TRIGGER_TYPE_FOR_DEBUG = E_SKILL_TRIGGER_TYPE.AUTO;
    public const string USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG = "USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG";
    public const string USER_COIN_COUNT = "USER_COIN_COUNT";
    public const int DEFAULT_COIN_COUNT = 0;
    /// <summary>
    /// The stored text lacks the USER_ prefix of the constant's name; saved values depend on the
    /// text, not on the name.
    /// </summary>
    public const string USER_HIDE_AD_FOR_DEBUG = "HIDE_AD_FOR_DEBUG";

    public int m_StageNum = DEFAULT_STAGE_NUM;
    public E_SKY_BOX_TYPE m_BgType = DEFAULT_BG_TYPE;
    public E_ATTACK_PATTERN_TYPE m_AttackPatternType = DEFAULT_ATTACK_PATTERN_TYPE;
    public E_TAP_PATTERN_TYPE m_TapPatternType = DEFAULT_TAP_PATTERN_TYPE;
    public E_SKILL_TRIGGER_TYPE m_SkillTriggerTypeForDebug = DEFAULT_SKILL_TRIGGER_TYPE_FOR_DEBUG;
    /// <summary>
    /// An integer because the store is written with integers; only 1 reads as on.
    /// </summary>
    public int m_UsingSkillTriggerTypeForDebugFlag;
    public int m_CoinCount = DEFAULT_COIN_COUNT;
    public int m_IsHideAdForDebug;

    public virtual void ManagerInitialize()
    {
    }

    public void ClearUserData()
    {
    }

    /// <summary>
    /// Reads the saved values. The file is outside input on a desktop, so a stage number below 1 and an
    /// enumeration value outside its members are replaced by the defaults, each with a warning.
    /// </summary>
    public virtual void LoadUserData()
    {
        m_StageNum = Preferences.GetInt(USER_STAGE_NUM, DEFAULT_STAGE_NUM);
        if (m_StageNum < 1)
        {
            // Logged before the replacement so that the warning shows the value that was found.
            Log.Warning($"Saved {USER_STAGE_NUM} {m_StageNum} is below 1; using 1.");
            m_StageNum = 1;
        }
        m_BgType = ReadEnum(USER_BG_TYPE, DEFAULT_BG_TYPE);
        m_AttackPatternType = ReadEnum(USER_ATTACK_PATTERN_TYPE, DEFAULT_ATTACK_PATTERN_TYPE);
        m_TapPatternType = ReadEnum(USER_TAP_PATTERN_TYPE, DEFAULT_TAP_PATTERN_TYPE);
        m_SkillTriggerTypeForDebug = ReadEnum(USER_SKILL_TRIGGER_TYPE_FOR_DEBUG, DEFAULT_SKILL_TRIGGER_TYPE_FOR_DEBUG);
        // Flags and coins are taken as stored, without a range check. A flag holding 2, for
        // example, reads as off, because the getters compare with 1.
        m_UsingSkillTriggerTypeForDebugFlag = Preferences.GetInt(USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG, 0);
        m_CoinCount = Preferences.GetInt(USER_COIN_COUNT, DEFAULT_COIN_COUNT);
        m_IsHideAdForDebug = Preferences.GetInt(USER_HIDE_AD_FOR_DEBUG, 0);
    }

    public int GetStageNum() => m_StageNum;
    public E_SKY_BOX_TYPE GetBgType() => m_BgType;
    /// <summary>
    /// The move pattern of this getter and its setter is the attack pattern value, saved under
    /// USER_ATTACK_PATTERN_TYPE.
    /// </summary>
    public E_ATTACK_PATTERN_TYPE GetMovePatternType() => m_AttackPatternType;
    public E_TAP_PATTERN_TYPE GetTapPatternType() => m_TapPatternType;
    public E_SKILL_TRIGGER_TYPE GetSkillTriggerTypeForDebug() => m_SkillTriggerTypeForDebug;
    public bool GetUsingSkillTriggerTypeForDebugFlag() => m_UsingSkillTriggerTypeForDebugFlag == 1;
    public int GetCoinCount() => m_CoinCount;
    public bool GetIsHideAdForDebug() => m_IsHideAdForDebug == 1;

    /// <summary>
    /// Stores the number as given; the lower limit of 1 is applied only in LoadUserData.
    /// </summary>
    public void SetStageNum(int stageNum)
    {
        m_StageNum = stageNum;
        Preferences.SetInt(USER_STAGE_NUM, m_StageNum);
    }

    public void SetBgType(E_SKY_BOX_TYPE type)
    {
        m_BgType = type;
        Preferences.SetInt(USER_BG_TYPE, (int)type);
    }

    public void SetMovePatternType(E_ATTACK_PATTERN_TYPE type)
    {
        m_AttackPatternType = type;
        Preferences.SetInt(USER_ATTACK_PATTERN_TYPE, (int)type);
    }

    public void SetTapPatternType(E_TAP_PATTERN_TYPE type)
    {
        m_TapPatternType = type;
        Preferences.SetInt(USER_TAP_PATTERN_TYPE, (int)type);
    }

    public void SetSkillTriggerTypeForDebug(E_SKILL_TRIGGER_TYPE type)
    {
        m_SkillTriggerTypeForDebug = type;
        Preferences.SetInt(USER_SKILL_TRIGGER_TYPE_FOR_DEBUG, (int)type);
    }

    public void SetUsingSkillTriggerTypeForDebugFlag(bool flag)
    {
        m_UsingSkillTriggerTypeForDebugFlag = flag ? 1 : 0;
        Preferences.SetInt(USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG, m_UsingSkillTriggerTypeForDebugFlag);
    }

    public void SetIsHideAdForDebug(bool flag)
    {
        m_IsHideAdForDebug = flag ? 1 : 0;
        Preferences.SetInt(USER_HIDE_AD_FOR_DEBUG, m_IsHideAdForDebug);
    }

    /// <summary>The next stage; at the largest stage number the count stays there rather than turning negative.</summary>
    public void AddStageNum() => SetStageNum(Saturated((long)m_StageNum + 1));

    /// <summary>Adds coins (any amount); the total stays within the 32-bit range rather than wrapping around.</summary>
    public int AddCoin(int add)
    {
        // The sum is formed in 64 bits, where two 32-bit values cannot overflow, and then limited:
        // 2147483640 plus 10 gives 2147483650, which is stored as 2147483647. A negative amount
        // takes coins away, and the total may fall below zero.
        m_CoinCount = Saturated((long)m_CoinCount + add);
        Preferences.SetInt(USER_COIN_COUNT, m_CoinCount);
        return m_CoinCount;
    }

    /// <summary>
    /// The cast cannot lose anything, since the value has already been clamped to the int range.
    /// </summary>
    private static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Reads an enumeration saved as an integer. A missing key yields the default's own number,
    /// which passes the check without a warning. A rejected value is replaced only in the result,
    /// not in the store, so the warning returns on each load until a setter saves a new value.
    /// </summary>
    private static TEnum ReadEnum<TEnum>(string key, TEnum defaultValue) where TEnum : struct, Enum
    {
        int stored = Preferences.GetInt(key, Convert.ToInt32(defaultValue));
        // ToObject accepts any integer, even one without a member, so the IsDefined test is what
        // rejects bad values.
        var value = (TEnum)Enum.ToObject(typeof(TEnum), stored);
        if (Enum.IsDefined(value)) return value;
        Log.Warning($"Saved {key} {stored} is not a {typeof(TEnum).Name}; using {defaultValue}.");
        return defaultValue;
    }
}
