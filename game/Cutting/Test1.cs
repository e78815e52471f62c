using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>On a benchmark character: how to cut it, and how long its last cut took.</summary>
public class Test1 : Behaviour
{
    /// <summary>Cap material of the cut faces.</summary>
    public Material? mat;

    /// <summary>Blade normal, world space.</summary>
    public Vector3 normalDir;

    /// <summary>A point on the blade, world space.</summary>
    public Vector3 anchor;

    /// <summary>The last cut's duration in whole milliseconds.</summary>
    public string watch = "";

    public MeshCutResults? Cut() => CharacterMeshCut.Cut(Entity, anchor, normalDir, mat);
}
