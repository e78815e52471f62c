/*
 * Writes small JSON files into a temporary content folder and loads them with a ContentLoader
 * rooted there. The refusal tests expect a ContentException and check its file and message; the
 * last test loads a complete stage. The constructor registers the content types and creates the
 * folder before a test writes to it, and Dispose removes it afterwards.
 */
using Engine;
using Engine.Content;

namespace Game.Tests.Content;

/// <summary>Content files written by the test: a list the game cannot play without is a content fault naming the file and the field.</summary>
public sealed class EmptyContentListTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// A new GUID for each instance keeps test cases from seeing each other's files.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "empty-content-" + Guid.NewGuid().ToString("N"));

    public EmptyContentListTests()
    {
        GameBootstrap.RegisterContent();
        Directory.CreateDirectory(Path.Combine(m_Root, "Stages"));
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// WAVES and SPAWNS are bare placeholders, so the text is not valid JSON until both are
    /// replaced. The two children are there for the refs to point at.
    /// </summary>
    private const string STAGE = """
        {"name": "Stage", "components": [{"type": "StageBase", "fields": {"m_WaveList": WAVES, "m_PlayerPosList": SPAWNS}}],
         "children": [{"name": "Wave0"}, {"name": "Spawn0"}]}
        """;

    /// <summary>
    /// Each case empties one list and fills the other, so the expected message can only come from
    /// the empty one.
    /// </summary>
    [Theory]
    [InlineData("[]", """[{"ref": "Spawn0"}]""", "m_WaveList: the stage has no waves")]
    [InlineData("""[{"ref": "Wave0"}]""", "[]", "m_PlayerPosList: the stage has no spawn points")]
    public void A_stage_without_waves_or_spawn_points_is_refused_naming_the_file_and_the_field(string waves, string spawns, string problem)
    {
        File.WriteAllText(Path.Combine(m_Root, "Stages", "Empty.json"), STAGE.Replace("WAVES", waves).Replace("SPAWNS", spawns));

        var error = Assert.Throws<ContentException>(() => new ContentLoader(m_Root).LoadTemplate("Stages/Empty"));

        Assert.Contains("Stages/Empty", error.File);
        Assert.Contains(problem, error.Message);
        // The stage's only component has index 0, so the field path must begin there.
        Assert.StartsWith("components[0].fields.", error.Field);
    }

    [Fact]
    public void An_empty_stage_list_is_refused_naming_the_file_and_the_field()
    {
        File.WriteAllText(Path.Combine(m_Root, "Stages", "StageList.json"), """{"type": "StageListInfo", "fields": {"m_StageInfoList": []}}""");

        var error = Assert.Throws<ContentException>(() => new ContentLoader(m_Root).LoadAsset<StageListInfo>("Stages/StageList"));

        Assert.Contains("Stages/StageList", error.File);
        Assert.Contains("m_StageInfoList: the stage list is empty", error.Message);
    }

    [Fact]
    public void A_stage_with_its_lists_loads()
    {
        // The same template with both lists filled must load, which shows that the refusals above
        // come from the empty lists and not from the template.
        File.WriteAllText(Path.Combine(m_Root, "Stages", "Full.json"), STAGE.Replace("WAVES", """[{"ref": "Wave0"}]""").Replace("SPAWNS", """[{"ref": "Spawn0"}]"""));

        var stage = new ContentLoader(m_Root).LoadTemplate("Stages/Full").GetComponent<StageBase>()!;

        Assert.Single(stage.m_WaveList);
        Assert.Single(stage.m_PlayerPosList);
    }
}
