using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>Marks a right half made by the cut benchmark panel, so that "destroy all" finds it again.</summary>
public class Test : Behaviour
{
    public Material? mat;
    public Vector3 normalDir;
    public Vector3 anchor;
}
