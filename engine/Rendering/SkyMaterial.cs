using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A procedural sky: a vertical gradient from zenith through horizon to the ground below it, a soft sun glow and
/// faint cloud bands. Set as <see cref="RenderSettings.Skybox"/>, cameras that clear to the sky draw it behind the scene.
/// </summary>
public sealed class SkyMaterial : Material
{
    public SkyMaterial(string name = "Sky") : base(name) => Unlit = true;

    public SkyMaterial(SkyMaterial source) : base(source)
    {
        ZenithColor = source.ZenithColor;
        HorizonColor = source.HorizonColor;
        GroundColor = source.GroundColor;
        SunColor = source.SunColor;
        SunDirection = source.SunDirection;
        SunSize = source.SunSize;
        Clouds = source.Clouds;
        Stars = source.Stars;
    }

    public Color ZenithColor = Color.FromHex("#4F8FE0");
    public Color HorizonColor = Color.FromHex("#CFE6FA");
    public Color GroundColor = Color.FromHex("#9BB5C9");
    public Color SunColor = Color.FromHex("#FFF4D6");

    /// <summary>Direction towards the sun (world space).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, 0.45f, 0.8f));

    /// <summary>Angular size of the sun glow; 0 hides it.</summary>
    public float SunSize = 0.04f;

    /// <summary>Opacity of the cloud bands, 0 to 1.</summary>
    public float Clouds = 0.35f;

    /// <summary>Density of stars in the upper sky, 0 to 1 (night looks).</summary>
    public float Stars;

    public override Material Copy() => new SkyMaterial(this);

    /// <summary>The sky's colour in a world direction, as the sky shader computes it without clouds or stars (ambient light, fog, tests).</summary>
    public Color Sample(Vector3 direction)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        Color c = d.Y >= 0f
            ? Color.Lerp(HorizonColor, ZenithColor, MathF.Pow(d.Y, 0.6f))
            : Color.Lerp(HorizonColor, GroundColor, MathF.Pow(-d.Y, 0.5f));
        if (SunSize > 0f)
        {
            var sun = Vector3.Normalize(SunDirection);
            float glow = MathF.Pow(Math.Max(0f, Vector3.Dot(d, sun)), 1f / Math.Max(1e-3f, SunSize));
            c = Color.Lerp(c, SunColor, glow);
        }
        return c.WithAlpha(1f);
    }

    /// <summary>Names of the built-in looks, one per sky type A to G.</summary>
    public static IReadOnlyList<string> PresetNames { get; } =
        ["Sky A Clear Day", "Sky B Sunset", "Sky C Twilight", "Sky D Mint Morning", "Sky E Starry Night", "Sky F Desert Gold", "Sky G Candy Dusk"];

    /// <summary>A new material with built-in look <paramref name="index"/> (0 to 6 for sky types A to G).</summary>
    public static SkyMaterial Preset(int index)
    {
        if (index < 0 || index >= PresetNames.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Sky look {index} does not exist; there are {PresetNames.Count} (0 to {PresetNames.Count - 1}).");
        }
        var sky = new SkyMaterial(PresetNames[index]);
        switch (index)
        {
            case 0:
                break;
            case 1:
                sky.ZenithColor = Color.FromHex("#3A4F9A");
                sky.HorizonColor = Color.FromHex("#FFB27A");
                sky.GroundColor = Color.FromHex("#B98A8A");
                sky.SunColor = Color.FromHex("#FFE1A8");
                sky.SunDirection = Vector3.Normalize(new Vector3(0.2f, 0.08f, 1f));
                sky.SunSize = 0.06f;
                sky.Clouds = 0.45f;
                break;
            case 2:
                sky.ZenithColor = Color.FromHex("#22204F");
                sky.HorizonColor = Color.FromHex("#B27BC9");
                sky.GroundColor = Color.FromHex("#6B5A8C");
                sky.SunColor = Color.FromHex("#FFC6E8");
                sky.SunDirection = Vector3.Normalize(new Vector3(-0.5f, 0.02f, 1f));
                sky.SunSize = 0.03f;
                sky.Clouds = 0.25f;
                sky.Stars = 0.3f;
                break;
            case 3:
                sky.ZenithColor = Color.FromHex("#47B8B0");
                sky.HorizonColor = Color.FromHex("#E6FAEF");
                sky.GroundColor = Color.FromHex("#A5CFC0");
                sky.SunColor = Color.FromHex("#FFFBE6");
                sky.SunDirection = Vector3.Normalize(new Vector3(0.6f, 0.35f, 0.7f));
                sky.Clouds = 0.5f;
                break;
            case 4:
                sky.ZenithColor = Color.FromHex("#0B1030");
                sky.HorizonColor = Color.FromHex("#2E4A7A");
                sky.GroundColor = Color.FromHex("#1C2A45");
                sky.SunColor = Color.FromHex("#DCE8FF");
                sky.SunDirection = Vector3.Normalize(new Vector3(0.4f, 0.55f, 0.75f));
                sky.SunSize = 0.012f;
                sky.Clouds = 0.15f;
                sky.Stars = 1f;
                break;
            case 5:
                sky.ZenithColor = Color.FromHex("#5E9BD6");
                sky.HorizonColor = Color.FromHex("#F8D9A0");
                sky.GroundColor = Color.FromHex("#D9B27C");
                sky.SunColor = Color.FromHex("#FFF0C0");
                sky.SunDirection = Vector3.Normalize(new Vector3(-0.2f, 0.7f, 0.6f));
                sky.SunSize = 0.05f;
                sky.Clouds = 0.2f;
                break;
            case 6:
                sky.ZenithColor = Color.FromHex("#8E7CE0");
                sky.HorizonColor = Color.FromHex("#FFC4DE");
                sky.GroundColor = Color.FromHex("#D9A3C8");
                sky.SunColor = Color.FromHex("#FFFFFF");
                sky.SunDirection = Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f));
                sky.SunSize = 0.05f;
                sky.Clouds = 0.55f;
                sky.Stars = 0.15f;
                break;
        }
        return sky;
    }
}
