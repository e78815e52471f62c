using Engine;

namespace VelmoLibrary;

/// <summary>One row of a build target: an object assigned to it.</summary>
[Serializable]
public class OnDemandResourceBuildTargetAsset : TableData
{
    public EngineObject? m_Asset;
}
