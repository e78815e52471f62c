using System.Numerics;

namespace Engine.Rendering;

/// <summary>One sample of a trail: where the emitter was, its up axis (the ribbon's width direction) and when.</summary>
public readonly record struct TrailPoint(Vector3 Position, Vector3 Up, float Time);
