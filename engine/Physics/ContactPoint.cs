using System.Numerics;

namespace Engine.Physics;

/// <summary>One point of a contact: a world point between the two surfaces and the normal pointing towards this collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);
