using Engine;

namespace Game;

/// <summary>The stages in play order; the list repeats after its last entry.</summary>
public class StageListInfo : Asset
{
    public List<StageInfo> m_StageInfoList = new();
}
