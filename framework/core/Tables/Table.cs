using Engine;

namespace VelmoLibrary;

/// <summary>A designer-authored table: a list of rows filled from the asset's stored data.</summary>
[Serializable]
public class Table<T> : Asset
{
    [Serialized] private List<T> m_List = new();

    /// <summary>The row list itself, not a copy.</summary>
    public List<T> GetList() => m_List;

    public void SetList(List<T> list) => m_List = list;
}
