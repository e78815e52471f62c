namespace Engine.Rendering;

/// <summary>Scene-wide look: the sky box, ambient light and distance fog.</summary>
public static class RenderSettings
{
    /// <summary>The sky drawn by cameras that clear to the sky box; none falls back to the camera's solid colour.</summary>
    public static SkyMaterial? Skybox { get; set; }

    /// <summary>Ambient light from above (the sky side of the hemisphere).</summary>
    public static Color AmbientSkyColor { get; set; }

    /// <summary>Ambient light from below (bounce from the ground).</summary>
    public static Color AmbientGroundColor { get; set; }

    /// <summary>
    /// Ambient light taken from the sky box when a camera draws one (its mid sky above, its ground colour below), so
    /// changing the sky relights the scene; off uses <see cref="AmbientSkyColor"/> and <see cref="AmbientGroundColor"/>.
    /// </summary>
    public static bool AmbientFromSky { get; set; }

    /// <summary>Distance fog towards the sky's horizon colour (or the camera background).</summary>
    public static bool Fog { get; set; }

    /// <summary>Distance at which fog starts and where it is full.</summary>
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
    {
        Skybox = SkyMaterial.Preset(0);
        AmbientSkyColor = Color.FromHex("#7D8AA6");
        AmbientGroundColor = Color.FromHex("#5A5050");
        AmbientFromSky = true;
        Fog = true;
        FogStart = 40f;
        FogEnd = 160f;
    }
}
