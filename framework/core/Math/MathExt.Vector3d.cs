/*
 * Gives the closest-point searches a vector whose arithmetic stays in double: float vectors are
 * widened on entry, and ToFloat rounds the answer back to single precision at the end.
 */
using System.Numerics;

namespace VelmoLibrary;

public static partial class MathExt
{
    /// <summary>Double-precision scratch vector for the closest-point searches, where float cancels out.</summary>
    private readonly record struct Vector3d(double X, double Y, double Z)
    {
        public Vector3d(Vector3 v) : this(v.X, v.Y, v.Z)
        {
        }

        public double Dot(Vector3d o) => X * o.X + Y * o.Y + Z * o.Z;

        public Vector3d Cross(Vector3d o) => new(Y * o.Z - Z * o.Y, Z * o.X - X * o.Z, X * o.Y - Y * o.X);

        /// <summary>
        /// Every index other than 0 and 1 yields Z and none throws, so callers must keep to 0, 1
        /// and 2, as the box loops do.
        /// </summary>
        public double this[int axis] => axis switch { 0 => X, 1 => Y, _ => Z };

        public Vector3 ToFloat() => new((float)X, (float)Y, (float)Z);

        public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector3d operator *(Vector3d a, double k) => new(a.X * k, a.Y * k, a.Z * k);
    }

    private static Vector3d AsDouble(this Vector3 v) => new(v);
}
