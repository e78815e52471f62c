using System.Numerics;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// A designer effect: its templates, pooling counts, how it follows what it is played on, and how it ends. The asset
/// name is the effect's key, base name + ".vfx_setup"; effect objects built from it carry the base name.
/// </summary>
public class VfxSetup : Asset
{
    internal const string NAME_SUFFIX = ".vfx_setup";

    public Entity? m_Prefab;
    public Entity? m_EndPrefab;
    public int m_NumInitialLoad;
    public int m_MaxNumPool;
    public VfxObject.E_CONSTRAINT_TYPE m_ConstraintType;
    public string? m_ConstraintJointName;
    public VfxObject.E_DELTA_TIME_TYPE m_DeltaTimeType;
    public Vector3 m_PositionOffset;
    public Vector3 m_RotationOffset;
    public Vector3 m_ScaleOffset;
    public VfxObject.E_OFFSET_ORDER m_OffsetOrder;
    public VfxObject.E_ROTATION_CONSTRAINT_TYPE m_RotationConstraintType;
    public bool m_IgnoreParentScale;
    public VfxObject.E_BILLBOARD_TYPE m_BillboardType;
    public float m_BillboardOffset;
    public float m_Duration;
    public VfxObject.E_STOP_TYPE m_StopType;

    public VfxSetup()
    {
        m_NumInitialLoad = 1;
        m_MaxNumPool = -1;
    }

    /// <summary>The asset name up to its first "."; a name without one is not an effect key.</summary>
    internal static string GetBaseName(VfxSetup setup)
    {
        int dot = setup.Name.IndexOf('.');
        if (dot < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(setup), setup.Name,
                $"Effect setup '{setup.Name}' must be named base name + \"{NAME_SUFFIX}\".");
        }
        return setup.Name[..dot];
    }
}
