using System.Numerics;

namespace Engine.Rendering;

/// <summary>A bone of a figure's skeleton: its name, parent index (-1 for the top bone) and rest position in its parent.</summary>
public readonly record struct FigureBone(string Name, int Parent, Vector3 LocalPosition);
