using System.Numerics;

namespace Engine.Rendering;

/// <summary>A primitive that rides one bone: shape, size, offset and rotation in the bone's frame, and its material slot.</summary>
public readonly record struct FigurePart(string Name, int Bone, FigureShape Shape, Vector3 Size, Vector3 Offset, Vector3 EulerDegrees, int Slot);
