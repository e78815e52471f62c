namespace Game;

/// <summary>Names of the katana sounds in the audio banks.</summary>
public static class AudioDefinition
{
    public const string SE_KATANA_0 = "se_katana_0";
    public const string SE_KATANA_1 = "se_katana_1";
    public const string SE_KATANA_2 = "se_katana_2";
}
