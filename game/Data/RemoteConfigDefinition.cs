/*
 * Pairs each remote key with its fallback as a long; a renamed key no longer matches values stored
 * under the old name.
 */
namespace Game;

/// <summary>Remote-configuration keys and the in-app defaults registered at start.</summary>
public static class RemoteConfigDefinition
{
    public const string INTERSTITIAL_AD_INTERVAL_KEY = "interstitial_ad_interval";
    public const long INTERSTITIAL_AD_INTERVAL_DEFAULT = 1;
    public const string INTERSTITIAL_AD_SHOW_FIRST_STAGE_KEY = "interstitial_ad_show_first_stage";
    public const long INTERSTITIAL_AD_SHOW_FIRST_STAGE_DEFAULT = 3;
    public const string SKILL_TRIGGER_TYPE_KEY = "skill_trigger_type";
    /// <summary>
    /// 0 equals E_SKILL_TRIGGER_TYPE.AUTO, 1 would be BUTTON.
    /// </summary>
    public const long SKILL_TRIGGER_TYPE_DEFAULT = 0;
}
