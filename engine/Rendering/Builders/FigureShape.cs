namespace Engine.Rendering;

/// <summary>The primitive of one figure part, unit-sized and then scaled by the part's size.</summary>
public enum FigureShape
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
    Cylinder = 3,
    Cone = 4,
}
