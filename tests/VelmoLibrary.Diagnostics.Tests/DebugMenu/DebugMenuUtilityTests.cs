/*
 * Checks the small textures that the debug menu draws for itself: three panels, a tick and an
 * arrow. Each generator takes a side length and returns a square RGBA texture, whose single pixels
 * are read through Pixel. Shading is mostly compared between two pixels instead of fixed to exact
 * colours, so small changes of tone do not break the tests.
 */
using Engine.UI;

namespace VelmoLibrary.Diagnostics.Tests.DebugMenu;

public class DebugMenuUtilityTests
{
    /// <summary>RGBA of pixel (x, y), y counted from the bottom row.</summary>
    private static (byte R, byte G, byte B, byte A) Pixel(UiTexture texture, int x, int y)
    {
        // The buffer starts with the top row while y counts from the bottom, so the row is
        // flipped. At size 32, pixel (0, 0) lies in row 31 and starts at byte 31 * 32 * 4 = 3968.
        int i = ((texture.Height - 1 - y) * texture.Width + x) * 4;
        var p = texture.Pixels!;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public static TheoryData<string, Func<int, UiTexture>> Panels => new()
    {
        { "rect", DebugMenuUtility.GenerateRectTexture },
        { "convex", DebugMenuUtility.GenerateConvexRectTexture },
        { "sunken", DebugMenuUtility.GenerateSunkenRectTexture },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Panels_are_opaque_inside_and_transparent_at_the_corners(string kind, Func<int, UiTexture> generate)
    {
        var texture = generate(32);
        Assert.Equal((32, 32), (texture.Width, texture.Height));
        Assert.Equal(255, Pixel(texture, 16, 8).A);
        Assert.Equal(0, Pixel(texture, 0, 0).A);
        Assert.Equal(0, Pixel(texture, 31, 31).A);
        // one pixel has dx = dy = 0: no rim and no cut
        Assert.Equal(255, Pixel(generate(1), 0, 0).A);
        Assert.True(Pixel(texture, 16, 8).R > 200, kind);
    }

    [Fact]
    public void The_plain_panel_is_white_in_the_middle_and_darkens_towards_its_rim()
    {
        var texture = DebugMenuUtility.GenerateRectTexture(32);
        Assert.Equal((255, 255, 255, 255), Pixel(texture, 15, 16));
        Assert.Equal((255, 255, 255, 255), Pixel(texture, 16, 15));
        // Column 2 is closer to the left rim than column 8 in the same row, so it must be darker.
        Assert.True(Pixel(texture, 2, 16).R < Pixel(texture, 8, 16).R);
    }

    [Fact]
    public void The_raised_panel_lightens_its_top_and_the_sunken_one_darkens_it()
    {
        var convex = DebugMenuUtility.GenerateConvexRectTexture(32);
        var sunken = DebugMenuUtility.GenerateSunkenRectTexture(32);
        // Row 28 is near the top because y counts upwards; row 16 is the middle used for
        // comparison.
        Assert.True(Pixel(convex, 16, 28).R > Pixel(convex, 16, 16).R);
        Assert.True(Pixel(sunken, 16, 28).R < Pixel(sunken, 16, 16).R);
    }

    [Fact]
    public void Marks_are_black_vees_with_their_vertex_where_expected()
    {
        var check = DebugMenuUtility.GenerateCheckmarkTexture(32);
        var arrow = DebugMenuUtility.GenerateArrowTexture(32);
        // vertex of the tick at column 12.8, row 9.6; of the chevron at column 16
        Assert.True(Pixel(check, 13, 10).A > 200);
        Assert.True(Pixel(arrow, 16, 10).A > 200);
        // Ten rows above the tick's vertex the column lies in the open space between the two arms.
        Assert.Equal(0, Pixel(check, 13, 20).A);
        Assert.Equal((0, 0, 0), (Pixel(check, 13, 10).R, Pixel(check, 13, 10).G, Pixel(check, 13, 10).B));
        Assert.Equal(0, Pixel(arrow, 16, 0).A);
        // Columns 10 and 22 are both six away from the vertex at 16, so together these checks show
        // that the chevron's arms rise evenly on either side.
        Assert.True(Pixel(arrow, 10, 16).A > 200);
        Assert.True(Pixel(arrow, 22, 16).A > 200);
    }

    public static TheoryData<string, Func<int, UiTexture>> Generators => new()
    {
        { "rect", DebugMenuUtility.GenerateRectTexture },
        { "convex", DebugMenuUtility.GenerateConvexRectTexture },
        { "sunken", DebugMenuUtility.GenerateSunkenRectTexture },
        { "checkmark", DebugMenuUtility.GenerateCheckmarkTexture },
        { "arrow", DebugMenuUtility.GenerateArrowTexture },
    };

    // Size 0 used to throw; a texture of no pixels is simply empty. A negative size is still refused.
    [Theory]
    [MemberData(nameof(Generators))]
    public void A_texture_of_size_0_is_empty_rather_than_an_error(string kind, Func<int, UiTexture> generate)
    {
        var empty = generate(0);
        Assert.True((0, 0, 0) == (empty.Width, empty.Height, empty.Pixels!.Length), kind);
        // Only zero is accepted as an empty size; a negative one must raise an exception instead
        // of giving an empty texture.
        Assert.Throws<ArgumentOutOfRangeException>(() => generate(-1));
        Assert.Equal((1, 1), (generate(1).Width, generate(1).Height));
    }
}
