using Engine;

namespace Game;

/// <summary>One stage of the list: its template and whether an interstitial may follow it.</summary>
public class StageInfo : Asset
{
    public StageBase? m_Prefab;
    public bool m_IsShowAd = true;
}
