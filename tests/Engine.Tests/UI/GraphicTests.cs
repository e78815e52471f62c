/*
 * Tests the data behind graphics: the polygon of a radial fill, the limits on an image's fill
 * amount, and the loading of textures, sprites and fonts. The loading tests write small files to
 * the temp directory, load them, and delete them in a finally block so that a failed assertion
 * leaves nothing behind.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Expected values are x, y pairs in a unit square with y up. The fan starts at the centre
    /// (0.5, 0.5), goes to the top middle (0.5, 1), then follows the edge, adding the corners it
    /// passes. A clockwise quarter adds (1, 1) and ends at (1, 0.5); a full fill passes four
    /// corners and ends at the top middle again.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, new[] { 0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 1f, 0.5f })]
    [InlineData(0.25f, false, new[] { 0.5f, 0.5f, 0.5f, 1f, 0f, 1f, 0f, 0.5f })]
    [InlineData(0.5f, true, new[] { 0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 1f, 0f, 0.5f, 0f })]
    [InlineData(1f, true, new[] { 0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 1f, 0f, 0f, 0f, 0f, 1f, 0.5f, 1f })]
    public void A_radial_fill_fans_from_the_centre_along_the_edge_from_the_top(float amount, bool clockwise, float[] expected)
    {
        var points = RadialFill.Polygon(amount, clockwise).SelectMany(p => new[] { p.X, p.Y }).ToArray();

        Assert.Equal(expected.Length, points.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], points[i], 4);
    }

    /// <summary>
    /// NaN needs its own handling, because comparisons with it are false and an ordinary clamp lets
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amounts_are_kept_within_zero_and_one(float set, float expected)
    {
        using var ui = new UiFixture();
        var image = ui.With<Image>("Gauge", Vector2.Zero, Vector2.One);
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Bad_texture_and_font_files_are_clear_errors_naming_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("ui-assets");
        try
        {
            var notPng = Path.Combine(dir.FullName, "digit.png");
            File.WriteAllText(notPng, "definitely not an image, but long enough");
            var truncated = Path.Combine(dir.FullName, "short.png");
            // Begins like a PNG but stops before the size fields, so the length has to be checked
            // before reading them.
            File.WriteAllBytes(truncated, [0x89, 0x50, 0x4E, 0x47]);
            var notFont = Path.Combine(dir.FullName, "font.ttf");
            File.WriteAllText(notFont, "<html>");

            Assert.Contains("digit.png", Assert.Throws<InvalidDataException>(() => UiTexture.Load(notPng)).Message);
            Assert.Contains("short.png", Assert.Throws<InvalidDataException>(() => UiTexture.Load(truncated)).Message);
            // A missing file gives the same exception type as a corrupt one, so callers have one
            // case to handle.
            Assert.Contains("missing.png", Assert.Throws<InvalidDataException>(() => UiTexture.Load(Path.Combine(dir.FullName, "missing.png"))).Message);
            Assert.Contains("font.ttf", Assert.Throws<InvalidDataException>(() => UiFont.Load(notFont)).Message);
            // Pixels take four bytes, so 2x2 needs 16 and 15 is one short. Below, 20x10 needs
            // exactly 800, and a part from x 15 with width 10 would end at 25, past the sheet's
            // 20.
            Assert.Throws<ArgumentException>(() => UiTexture.FromPixels("odd", 2, 2, new byte[15]));
            var texture = UiTexture.FromPixels("sheet", 20, 10, new byte[800]);
            Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new UiRect(15, 0, 10, 10)));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_shipped_font_and_a_png_header_are_read()
    {
        // Climbs from the test output directory to the folder holding Game.slnx. If no parent has
        // it, the path becomes null and Path.Combine throws.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Game.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var font = UiFont.Load(Path.Combine(repo, "game", "Content", UiFont.DEFAULT_FILE));
        Assert.Equal("DejaVuSans-Bold", font.Name);

        var png = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.png");
        // Signature, chunk length 13, the IHDR name, then width 48 and height 64 as big-endian
        // integers. The file ends there, so loading must get the size without decoding pixels.
        byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 48, 0, 0, 0, 64];
        File.WriteAllBytes(png, header);
        try
        {
            var texture = UiTexture.Load(png);
            Assert.Equal((48, 64), (texture.Width, texture.Height));
            Assert.Equal(new Vector2(48, 64), Sprite.Create(texture).NativeSize);
        }
        finally
        {
            File.Delete(png);
        }
    }
}
