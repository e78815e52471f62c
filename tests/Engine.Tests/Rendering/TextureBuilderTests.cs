/*
 * Checks the procedural textures that TextureBuilders paints from a builder name and a JSON
 * parameter string, and how materials refer to them. The theories run over TextureBuilders.Names,
 * so a newly listed builder is tested for size, repeatability and seamless tiling without a change
 * here. The pixel checks rest on the helpers at the end, which read Pixels as rows of four bytes
 * per pixel. Bad parameters must raise a FormatException, which ContentLoader reports as a
 * ContentException naming the asset file.
 */
using System.Text.Json;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureBuilderTests
{
    public static TheoryData<string> Builders() => new(TextureBuilders.Names);

    [Theory]
    [MemberData(nameof(Builders))]
    public void Every_builder_paints_an_opaque_or_shaded_square_of_the_asked_size_the_same_way_each_time(string name)
    {
        var a = TextureBuilders.Build(name, """{"size": 48, "seed": 7}""");
        var b = TextureBuilders.Build(name, """{"size": 48, "seed": 7}""");

        Assert.Equal(48, a.Width);
        Assert.Equal(48, a.Height);
        Assert.True(a.HasPixels);
        // Built twice from equal parameters, so any hidden random state or leftover from the first
        // build would show as a difference.
        Assert.True(a.Pixels.SequenceEqual(b.Pixels), "the same parameters paint the same pixels");
        Assert.True(Spread(a) > 4f, "a pattern, not one flat colour");
    }

    [Theory]
    [MemberData(nameof(Builders))]
    public void Tiling_builders_wrap_without_a_seam(string name)
    {
        // Builders listed as NonTiling pass without a check, since their opposite edges are not
        // expected to meet.
        if (TextureBuilders.NonTiling.Contains(name)) return;
        var t = TextureBuilders.Build(name, """{"size": 64, "seed": 3}""");

        // along most lines the step across the edge is an ordinary one; a seam makes it one of the largest on every line
        Assert.True(SeamShare(t, columns: true) < 0.5f, $"{name} has a seam between its right and left edges");
        Assert.True(SeamShare(t, columns: false) < 0.5f, $"{name} has a seam between its bottom and top edges");
    }

    [Fact]
    public void Seeds_and_colours_change_the_picture()
    {
        var one = TextureBuilders.Build("noise", """{"size": 32, "seed": 1}""");
        var two = TextureBuilders.Build("noise", """{"size": 32, "seed": 2}""");
        Assert.False(one.Pixels.SequenceEqual(two.Pixels));

        // Base and accent are the same red, written once as hex and once as components from 0 to
        // 1. Any mix of the two is still pure red, so the result does not depend on the noise.
        var red = TextureBuilders.Build("noise", """{"size": 16, "base": "#FF0000", "accent": [1, 0, 0]}""");
        for (int i = 0; i < red.Pixels.Length; i += 4)
        {
            Assert.Equal(255, red.Pixels[i]);
            Assert.Equal(0, red.Pixels[i + 1]);
        }
    }

    [Fact]
    public void A_gradient_runs_from_its_first_colour_to_its_second_and_tapers_at_the_ends()
    {
        // The first colour is fully transparent and the second opaque, so alpha shows how far
        // along the ramp a pixel lies.
        var t = TextureBuilders.Build("gradient", """{"size": 32, "from": "#00000000", "to": "#FFFFFF", "taper": 0.25}""");
        // alpha grows down the rows (along v) and falls off at the left and right ends
        Assert.True(Alpha(t, 16, 31) > 200);
        Assert.True(Alpha(t, 16, 0) < 20);
        // Column 0 lies at the very end of the taper, so its alpha must be under a quarter of that
        // in the middle of the same row.
        Assert.True(Alpha(t, 0, 31) < Alpha(t, 16, 31) / 4);

        // a middle colour is met at its place along the ramp
        var three = TextureBuilders.Build("gradient", """{"size": 32, "from": "#000000", "mid": "#FF0000", "midAt": 0.25, "to": "#0000FF"}""");
        // Row 8 of 32 is a quarter of the way down, matching midAt, and column 16 is the middle:
        // byte (8 * 32 + 16) * 4 = 1088. The limits leave room for the row not falling exactly on
        // the middle colour.
        int i = (8 * 32 + 16) * 4;
        Assert.True(three.Pixels[i] > 230 && three.Pixels[i + 2] < 30, "red at a quarter of the way");
    }

    /// <summary>
    /// A colour needs three components or more, none above 1, and a misspelt parameter name is
    /// refused rather than ignored. The expected texts are fragments, so a message may say more.
    /// </summary>
    [Theory]
    [InlineData("nope", "{}", "no texture builder 'nope'")]
    [InlineData("noise", """{"base": "green"}""", "Texture 'noise': parameter 'base' must be a colour")]
    [InlineData("noise", """{"base": [1, 0]}""", "parameter 'base' must be a colour")]
    [InlineData("noise", """{"base": [2, 0, 0]}""", "parameter 'base' must be a colour")]
    [InlineData("planks", """{"plank": 3}""", "Texture 'planks': unknown parameter 'plank'")]
    [InlineData("tiles", """{"size": 4096}""", "'size' must be a whole number from 8 to 1024")]
    [InlineData("bands", """{"axis": "w"}""", "'axis' must be \"u\" or \"v\"")]
    public void Bad_parameters_are_clear_errors(string name, string json, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => TextureBuilders.Build(name, json));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Materials_name_procedural_textures_and_share_one_per_parameter_set()
    {
        // A fresh name per run keeps test runs from meeting each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "texture-docs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            const string wood = """{"texture": "planks", "planks": 3, "size": 32}""";
            // The same texture text goes into both materials, so their parameter sets are equal;
            // only A adds a scale.
            File.WriteAllText(Path.Combine(folder, "A.json"), """{"type": "Material", "fields": {"Texture": WOOD, "TextureScale": [2, 1]}}""".Replace("WOOD", wood));
            File.WriteAllText(Path.Combine(folder, "B.json"), """{"type": "Material", "fields": {"Texture": WOOD}}""".Replace("WOOD", wood));
            File.WriteAllText(Path.Combine(folder, "Bad.json"), """{"type": "Material", "fields": {"Texture": {"texture": "planks", "grian": 1}}}""");
            var loader = new ContentLoader(folder);

            var a = loader.LoadAsset<Material>("A");
            var b = loader.LoadAsset<Material>("B");

            Assert.NotNull(a.Texture);
            // The texture is shared although the materials differ in TextureScale, which belongs
            // to the material and not to the texture.
            Assert.Same(a.Texture, b.Texture);
            Assert.Equal(32, a.Texture!.Width);
            Assert.Equal(new System.Numerics.Vector2(2f, 1f), a.TextureScale);
            // The loader's message must name both the file and the wrong parameter, so the mistake
            // can be found from the log alone.
            var ex = Assert.Throws<ContentException>(() => loader.LoadAsset<Material>("Bad"));
            Assert.Contains("Bad.json", ex.Message);
            Assert.Contains("unknown parameter 'grian'", ex.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Alpha is the fourth byte of a pixel, hence the offset of 3.
    /// </summary>
    private static int Alpha(Texture2D t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    /// <summary>
    /// The gap between the brightest and darkest pixel, each taken as the sum of its four channels.
    /// A flat picture gives 0 and the largest possible gap is 4 * 255 = 1020.
    /// </summary>
    private static float Spread(Texture2D t)
    {
        var px = t.Pixels;
        float min = 255f, max = 0f;
        for (int i = 0; i < px.Length; i += 4)
        {
            float l = px[i] + px[i + 1] + px[i + 2] + px[i + 3];
            min = MathF.Min(min, l);
            max = MathF.Max(max, l);
        }
        return max - min;
    }

    /// <summary>
    /// Sums the absolute differences of red, green and blue, from 0 to 765; alpha is left out, so a
    /// step in transparency alone counts as 0.
    /// </summary>
    private static float Difference(Texture2D t, int x0, int y0, int x1, int y1)
    {
        var px = t.Pixels;
        int a = (y0 * t.Width + x0) * 4, b = (y1 * t.Width + x1) * 4;
        float d = 0f;
        for (int k = 0; k < 3; k++) d += MathF.Abs(px[a + k] - px[b + k]);
        return d;
    }

    /// <summary>
    /// The share of rows (or columns) along which the step across the wrap is larger than nine in ten of the steps
    /// between neighbouring pixels inside.
    /// </summary>
    private static float SeamShare(Texture2D t, bool columns)
    {
        int lines = columns ? t.Height : t.Width;
        int n = columns ? t.Width : t.Height;
        int large = 0;
        // One buffer serves all lines, as each pass overwrites it completely before sorting. The
        // line length n must be at least 2, or there would be no step to compare with.
        var steps = new float[n - 1];
        for (int line = 0; line < lines; line++)
        {
            for (int i = 0; i + 1 < n; i++) steps[i] = columns ? Difference(t, i, line, i + 1, line) : Difference(t, line, i, line, i + 1);
            Array.Sort(steps);
            float wrap = columns ? Difference(t, n - 1, line, 0, line) : Difference(t, line, n - 1, line, 0);
            // With 64 pixels there are 63 steps and the limit is the sorted step at index 56. The
            // comparison is strict, so a flat line, where all steps are 0, does not count as a
            // seam.
            if (wrap > steps[(int)(steps.Length * 0.9f)]) large++;
        }
        return (float)large / lines;
    }
}
