using System.Text.Json;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>The content kinds the screens are authored with: PNG files as sprites, and the built-in sky looks.</summary>
public static class ScreenContent
{
    /// <summary>Inline kind for a built-in sky look: { "sky": 2 } is the look of sky type C.</summary>
    public const string SKY_KEY = "sky";

    public static void Register()
    {
        ContentLoader.FileLoaders.TryAdd(".png", path => Sprite.Create(UiTexture.Load(path)));
        ContentLoader.InlineFactories.TryAdd(SKY_KEY, (element, _) => ReadSky(element));
    }

    private static SkyMaterial ReadSky(JsonElement element)
    {
        var value = element.GetProperty(SKY_KEY);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int index))
            throw new FormatException($"\"{SKY_KEY}\" holds the number of a built-in sky look (0 to {SkyMaterial.PresetNames.Count - 1}).");
        return SkyMaterial.Preset(index);
    }
}
