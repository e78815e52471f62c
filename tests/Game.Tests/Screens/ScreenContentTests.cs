/*
 * Checks the authored content files against the classes that use them, by loading templates with
 * `ContentLoader` and inspecting the resulting components. Each test creates a host and registers
 * the game's content types before it loads anything, since the documents name their component
 * types as text. The last test writes broken documents to a temporary folder and expects a
 * `ContentException` that names the culprit.
 */
using System.Reflection;
using Engine;
using Engine.Content;
using Engine.UI;
using VelmoLibrary;

namespace Game.Tests.Screens;

/// <summary>The authored screen templates hold everything their code reaches for.</summary>
public sealed class ScreenContentTests
{
    /// <summary>
    /// Pairs each template's path with the component looked up on it. A new screen is covered only
    /// once it has a row here.
    /// </summary>
    public static TheoryData<string, Type> Templates => new()
    {
        { "Screens/UiHome", typeof(UiHome) },
        { "Screens/UiHeader", typeof(UiHeader) },
        { "Screens/UiBattle", typeof(UiBattle) },
        { "Screens/UiResultClear", typeof(UiResultClear) },
        { "Screens/UiResultGameOver", typeof(UiResultGameOver) },
        { "Screens/UiCommonNumber", typeof(UiCommonNumber) },
        { "Screens/Parts/UiStageBox", typeof(UiStageProcessBox) },
    };

    /// <summary>
    /// Reflection finds the references, so a public field added to a screen is checked without
    /// changing this test. Inherited fields are left out, as are value types, which can't be null,
    /// and fields marked `NotSerialized`, which the content isn't expected to fill.
    /// </summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_fills_every_designer_reference_of_its_screen(string path, Type type)
    {
        using var host = new HeadlessHost();
        GameBootstrap.RegisterContent();
        var template = new ContentLoader(Application.ContentPath).LoadTemplate(path);
        var screen = template.GetComponent(type)!;

        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            if (field.IsDefined(typeof(NotSerializedAttribute)) || field.FieldType.IsValueType) continue;
            Assert.True(field.GetValue(screen) != null, $"{path}: {field.Name} is not set");
        }
    }

    /// <summary>
    /// Order matters as much as completeness, since digits and sky records are picked by index:
    /// entry 7 of the sprite list must be `num_7`. `Distinct` makes a stage box that is referenced
    /// twice count once, so such a strip falls short of six.
    /// </summary>
    [Fact]
    public void Digits_strip_and_sky_records_are_complete_and_in_order()
    {
        using var host = new HeadlessHost();
        GameBootstrap.RegisterContent();
        var loader = new ContentLoader(Application.ContentPath);

        var digit = loader.LoadTemplate("Screens/UiCommonNumber").GetComponent<UiCommonNumber>()!;
        Assert.Equal(Enumerable.Range(0, 10).Select(d => $"num_{d}"), digit.m_NumSpriteList.Select(s => s.Name));

        var header = loader.LoadTemplate("Screens/UiHeader").GetComponent<UiHeader>()!;
        Assert.Equal(6, header.m_UiStageProcess.m_StageBoxList.Distinct().Count());
        Assert.Equal(Enum.GetValues<E_SKY_BOX_TYPE>(), header.m_SkyboxInfoList.Select(i => i.m_SkyBoxType));
        Assert.All(header.m_SkyboxInfoList, i => Assert.NotNull(i.m_Mat));

        var box = loader.LoadTemplate("Screens/Parts/UiStageBox").GetComponent<UiStageProcessBox>()!;
        Assert.Equal(Enum.GetValues<UiStageProcessBox.E_IMAGE_TYPE>(), box.m_ImageInfoList.Select(i => i.m_ImageType));
    }

    /// <summary>
    /// The rows cover a sky number that is refused, a sky given as text where a number belongs, and
    /// a file that exists but holds no image. The message must name the field or the file, so that
    /// an author can find the mistake.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "S", "components": [ { "type": "SkyHolder", "fields": { "m_Mat": { "sky": 7 } } } ] }""", "m_Mat")]
    [InlineData("""{ "name": "S", "components": [ { "type": "SkyHolder", "fields": { "m_Mat": { "sky": "C" } } } ] }""", "m_Mat")]
    [InlineData("""{ "name": "S", "components": [ { "type": "SpriteHolder", "fields": { "m_Sprite": { "asset": "fake.png" } } } ] }""", "fake.png")]
    public void A_bad_sky_number_or_a_file_that_is_not_a_png_is_a_clear_content_error(string document, string named)
    {
        // The random part of the name keeps rows and parallel runs out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "screen-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "Doc.json"), document);
            File.WriteAllText(Path.Combine(root, "fake.png"), "not an image");
            using var host = new HeadlessHost();
            GameBootstrap.RegisterContent();
            // Adds the test's own assembly, so that the type names `SkyHolder` and `SpriteHolder`
            // in the documents can be resolved.
            ContentTypes.Register(typeof(ScreenContentTests).Assembly);

            var error = Assert.Throws<ContentException>(() => new ContentLoader(root).LoadTemplate("Doc"));

            Assert.Contains(named, error.Message);
        }
        finally
        {
            // Runs after a failed assertion as well; by then the host has been disposed at the end
            // of the try block.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Named as text in the documents above, along with its field `m_Mat`, so a rename has to be
    /// made in both places.
    /// </summary>
    public sealed class SkyHolder : Behaviour
    {
        public Engine.Rendering.SkyMaterial? m_Mat = null;
    }

    /// <summary>
    /// Its sprite field makes the loader read `fake.png` as an image, which is the step that has to
    /// fail.
    /// </summary>
    public sealed class SpriteHolder : Behaviour
    {
        public Sprite? m_Sprite = null;
    }
}
