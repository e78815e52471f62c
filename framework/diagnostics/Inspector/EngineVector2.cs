/*
 * Holds one System.Numerics vector and converts implicitly both ways, so it can stand in for a
 * plain Vector2 without a cast.
 */
using System.Numerics;

namespace VelmoLibrary;

/// <summary>The engine's 2D vector behind <see cref="IVector2"/>.</summary>
[Serializable]
public struct EngineVector2 : IVector2
{
    public Vector2 m_vector2;

    public EngineVector2(Vector2 vec2) => m_vector2 = vec2;

    public static implicit operator EngineVector2(Vector2 value) => new(value);

    public static implicit operator Vector2(EngineVector2 box) => box.m_vector2;
}
