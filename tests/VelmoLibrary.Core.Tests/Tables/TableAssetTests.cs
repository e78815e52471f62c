/*
 * Loads TableSample assets from JSON through ContentLoader and checks their fields and row order.
 * Each test writes its own files to a temporary directory, which is deleted on disposal.
 */
using Engine.Content;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Tables;

public class TableAssetTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tables").FullName;

    /// <summary>
    /// The JSON names its type as a string, so the assembly holding that type is registered before
    /// anything is loaded.
    /// </summary>
    public TableAssetTests() => ContentTypes.Register(typeof(TableSample).Assembly);

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void RowsLoadInOrderWithTheirFields()
    {
        File.WriteAllText(Path.Combine(m_Root, "sample.json"), """
            { "type": "VelmoLibrary.TableSample", "fields": {
                "m_Value0": 4,
                "m_List": [ { "m_Comment": "first", "m_Parameter0": 1 }, { "m_Comment": "second", "m_Parameter0": 2 } ] } }
            """);
        File.WriteAllText(Path.Combine(m_Root, "empty.json"), """{ "type": "VelmoLibrary.TableSample", "fields": { } }""");
        var loader = new ContentLoader(m_Root);

        var table = loader.LoadAsset<TableSample>("sample");
        Assert.Equal(4, table.m_Value0);
        Assert.Equal([("first", 1), ("second", 2)], table.GetList().Select(r => (r.m_Comment, r.m_Parameter0)));
        // With no fields in the file the table must still offer an empty list, not null.
        Assert.Empty(loader.LoadAsset<TableSample>("empty").GetList());
    }
}
