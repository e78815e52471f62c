/*
 * Copies System.Numerics vectors and quaternions into their Jitter2 counterparts component by
 * component, without changing axes or scale.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Bench.Physics;

internal static class JitterConversions
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
