using Engine;
using Engine.Content;

namespace Game;

/// <summary>The stages in play order; the list repeats after its last entry, so it holds at least one.</summary>
public class StageListInfo : Asset, ISerializationCallbacks
{
    public List<StageInfo> m_StageInfoList = new();

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize()
    {
        if (m_StageInfoList.Count == 0) throw new ContentException("", nameof(m_StageInfoList), "the stage list is empty; it needs at least one stage");
    }
}
