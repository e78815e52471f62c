/*
 * Writes small JSON content files to a temporary folder and loads them with ContentLoader. The
 * types at the top are the targets that the JSON fills, and TestSpawner also records whose
 * OnCreate ran. One test loads a full scene and checks fields, references and templates; another
 * clones a template. The rest feed bad or missing files and expect a ContentException that says
 * where the problem is. The Created list is static, so the constructor clears it before each test.
 */
using System.Numerics;
using Engine;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>
/// The member names matter: JSON gives them as text, and the error for an unknown mood lists them
/// in this order.
/// </summary>
public enum TestMood { Calm, Angry }

[Serializable]
public sealed class TestWave
{
    public int Count;
    public List<string> Names = new();
}

/// <summary>
/// Has one field and one property, so that both kinds of member are filled from a document.
/// </summary>
public sealed class TestData : Asset
{
    public int Lives;
    public float Speed { get; set; }
}

/// <summary>
/// Its fields cover the different conversions: numbers, enum, vector, rotation, nested list,
/// references to an entity, component or transform, a template and an asset.
/// </summary>
public sealed class TestSpawner : Behaviour
{
    public static readonly List<string> Created = new();
    public int m_Count;
    public float m_Speed;
    public TestMood m_Mood;
    public Vector3 m_Offset;
    public Quaternion m_Turn;
    public List<TestWave> m_Waves = new();
    public Entity? m_Target;
    public TestSpawner? m_Partner;
    public Transform[] m_Points = [];
    public Entity? m_Template;
    public TestData? m_Data;
    /// <summary>
    /// Private, so it is filled only because of the attribute; Secret lets the test read it.
    /// </summary>
    [Serialized] private string m_Secret = "";

    public string Secret => m_Secret;

    /// <summary>
    /// Notes the name the entity has at this moment, which shows both the order of creation and
    /// whether overrides were applied by then.
    /// </summary>
    protected internal override void OnCreate() => Created.Add(Entity.Name);
}

public sealed class ContentLoaderTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));

    public ContentLoaderTests()
    {
        Directory.CreateDirectory(m_Root);
        // Makes the types here known to the loader, so documents can use short names such as
        // "TestSpawner".
        ContentTypes.Register(typeof(ContentLoaderTests).Assembly);
        TestSpawner.Created.Clear();
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private void Write(string relative, string json)
    {
        var path = Path.Combine(m_Root, relative);
        // Paths such as "Scenes/Stage.json" need their subfolder to exist before the file is
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// The reference "Shine" names the template's own child, so each copy has to point to its own
    /// Shine and not to the template's.
    /// </summary>
    private const string TEMPLATE = """
        { "name": "Coin", "tag": "Coin", "position": [0, 1, 0],
          "components": [ { "type": "TestSpawner", "fields": { "m_Count": 1, "m_Target": { "ref": "Shine" } } } ],
          "children": [ { "name": "Shine" } ] }
        """;

    [Fact]
    public void A_scene_is_built_with_its_fields_references_and_templates_in_document_order()
    {
        Write("Templates/Coin.json", TEMPLATE);
        Write("Data/Boss.json", """{ "type": "TestData", "fields": { "Lives": 3, "Speed": 1.5 } }""");
        Write("Scenes/Stage.json", """
            { "entities": [
              { "name": "Spawner", "layer": 4, "rotation": [0, 90, 0], "scale": 2,
                "components": [ { "type": "TestSpawner", "fields": {
                  "m_Count": 5, "m_Speed": 2.5, "m_Mood": "Angry", "m_Offset": [1, 2, 3], "m_Turn": [0, 0, 90],
                  "m_Waves": [ { "Count": 2, "Names": ["a", "b"] } ],
                  "m_Target": { "ref": "Spawner/Point" },
                  "m_Partner": { "ref": "Other" },
                  "m_Points": [ { "ref": "Spawner/Point" }, { "ref": "Other" } ],
                  "m_Template": { "template": "Templates/Coin" },
                  "m_Data": { "asset": "Data/Boss" },
                  "m_Secret": "s" } } ],
                "children": [ { "name": "Point", "position": [0, 0, 5] } ] },
              { "name": "Other", "active": false, "components": [ { "type": "TestSpawner", "enabled": false } ] },
              { "name": "CoinHere", "template": "Templates/Coin", "position": [3, 0, 0] }
            ] }
            """);
        using var host = new HeadlessHost();
        // The bare name "Stage" is looked up as Scenes/Stage.json under the root.
        var scene = new ContentLoader(m_Root).LoadScene("Stage", host.World);

        Assert.Equal(new[] { "Spawner", "Other", "CoinHere" }, scene.Roots.Select(r => r.Name));
        // The third name is "CoinHere" and not "Coin", so the scene's name replaces the template's
        // before OnCreate runs.
        Assert.Equal(new[] { "Spawner", "CoinHere" }, TestSpawner.Created); // inactive "Other" is not created yet
        var spawnerEntity = scene.Roots[0];
        var spawner = spawnerEntity.GetComponent<TestSpawner>()!;
        Assert.Equal(4, spawnerEntity.Layer);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2), spawnerEntity.Transform.LocalScale);
        // Rotation is written in degrees and stored as a quaternion, so it is compared to 3
        // decimals.
        Assert.Equal(90f, spawnerEntity.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal((5, 2.5f, TestMood.Angry, new Vector3(1, 2, 3)), (spawner.m_Count, spawner.m_Speed, spawner.m_Mood, spawner.m_Offset));
        Assert.Equal(90f, MathUtil.ToEulerDegrees(spawner.m_Turn).Z, 3);
        Assert.Equal(new[] { "a", "b" }, Assert.Single(spawner.m_Waves).Names);
        Assert.Same(spawnerEntity.Transform.Find("Point")!.Entity, spawner.m_Target);
        // The same kind of ref gives an Entity, a component or a Transform, depending on the
        // field's type. "Other" stands later in the document than the spawner, so references are
        // resolved after the entities exist.
        Assert.Same(scene.Roots[1].GetComponent<TestSpawner>(), spawner.m_Partner);
        Assert.Equal(new[] { "Point", "Other" }, spawner.m_Points.Select(p => p.Entity.Name));
        Assert.True(spawner.m_Template!.IsTemplate);
        Assert.Equal((3, 1.5f), (spawner.m_Data!.Lives, spawner.m_Data.Speed));
        Assert.Equal("s", spawner.Secret);
        Assert.False(scene.Roots[1].GetComponent<TestSpawner>()!.Enabled);

        var coin = scene.Roots[2];
        // The scene's position replaces the template's [0, 1, 0], while the tag, which the scene
        // leaves out, is kept.
        Assert.Equal(new Vector3(3, 0, 0), coin.Transform.LocalPosition);
        Assert.Equal("Coin", coin.Tag);
        Assert.Same(coin.Transform.Find("Shine")!.Entity, coin.GetComponent<TestSpawner>()!.m_Target);
    }

    [Fact]
    public void A_loaded_template_round_trips_through_instantiate()
    {
        Write("Templates/Coin.json", TEMPLATE);
        using var host = new HeadlessHost();
        var loader = new ContentLoader(m_Root);
        var template = loader.LoadTemplate("Templates/Coin");
        // A second load returns the cached template.
        Assert.Same(template, loader.LoadTemplate("Templates/Coin"));
        // Loading a template must not run OnCreate; only the copies below do.
        Assert.Empty(TestSpawner.Created);

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Equal("Coin(Clone)", a.Name);
        Assert.Same(a.Transform.Find("Shine")!.Entity, a.GetComponent<TestSpawner>()!.m_Target);
        Assert.Same(b.Transform.Find("Shine")!.Entity, b.GetComponent<TestSpawner>()!.m_Target);
        // One OnCreate per copy, run by Instantiate itself, as the host is not stepped here.
        Assert.Equal(2, TestSpawner.Created.Count);
    }

    /// <summary>
    /// Each case gives a scene, a part of the location and a part of the problem the message must
    /// contain. The first stays invalid even for a parser that allows trailing commas, because the
    /// component's closing brace is missing too.
    /// </summary>
    [Theory]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "TestSpawner", "fields": { "m_Count": 1, } ] } ] }""", "Scenes/Bad.json", "malformed JSON")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "entities[0].components[0].type", "unknown or ambiguous type 'NoSuchThing'")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "TestSpawner", "fields": { "m_Cuont": 1 } } ] } ] }""", "entities[0].components[0].fields.m_Cuont", "no designer field")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "TestSpawner", "fields": { "m_Count": "many" } } ] } ] }""", "fields.m_Count", "not a valid Int32")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "TestSpawner", "fields": { "m_Mood": "Sleepy" } } ] } ] }""", "fields.m_Mood", "expected one of Calm, Angry")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "TestSpawner", "fields": { "m_Offset": [1, 2] } } ] } ] }""", "fields.m_Offset", "expected 3 numbers, found 2")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "TestSpawner", "fields": { "m_Target": { "ref": "Nobody" } } } ] } ] }""", "fields.m_Target", "no entity 'Nobody'")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "TestSpawner", "fields": { "m_Data": { "asset": "../outside" } } } ] } ] }""", "../outside", "leaves the content folder")]
    [InlineData("""{ "entities": [ { "name": "A", "layer": "NoSuchLayer" } ] }""", "entities[0].layer", "layer")]
    [InlineData("""{ "entities": [ { "name": "A", "colour": "red" } ] }""", "entities[0].colour", "unknown entity property")]
    public void A_malformed_scene_names_the_file_and_field_and_adds_nothing(string json, string expectedWhere, string expectedProblem)
    {
        Write("Scenes/Bad.json", json);
        using var host = new HeadlessHost();
        var error = Assert.Throws<ContentException>(() => new ContentLoader(m_Root).LoadScene("Bad", host.World));
        Assert.Contains(expectedWhere, error.Message);
        Assert.Contains(expectedProblem, error.Message);
        Assert.DoesNotContain(host.World.Scenes, s => s.Name == "Bad");
        // Holds even for the unknown reference "Nobody", so references are resolved before any
        // OnCreate runs.
        Assert.Empty(TestSpawner.Created);
    }

    [Fact]
    public void A_missing_scene_is_reported_by_name()
    {
        using var host = new HeadlessHost();
        var error = Assert.Throws<ContentException>(() => new ContentLoader(m_Root).LoadScene("Nowhere", host.World));
        // Compared in full: the path is relative to the content root and uses a forward slash on
        // every platform.
        Assert.Equal("Scenes/Nowhere.json: file not found", error.Message);
    }
}
