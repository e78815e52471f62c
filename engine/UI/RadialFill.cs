using System.Numerics;

namespace Engine.UI;

/// <summary>The outline of a radial fill over the unit square: a fan from the centre along the square's edge.</summary>
internal static class RadialFill
{
    /// <summary>Points in 0..1 (y up): the centre, then the boundary from the top in sweep order.</summary>
    public static List<Vector2> Polygon(float amount, bool clockwise)
    {
        var points = new List<Vector2> { new(0.5f, 0.5f) };
        float sweep = Math.Clamp(amount, 0f, 1f) * MathF.Tau;
        points.Add(OnSquare(0f, clockwise));
        // corners lie at 45, 135, 225 and 315 degrees from the top
        for (int i = 0; i < 4; i++)
        {
            float corner = (MathF.PI / 4f) + i * (MathF.PI / 2f);
            if (corner < sweep) points.Add(OnSquare(corner, clockwise));
        }
        points.Add(OnSquare(sweep, clockwise));
        return points;
    }

    private static Vector2 OnSquare(float angle, bool clockwise)
    {
        var dir = new Vector2(MathF.Sin(angle) * (clockwise ? 1f : -1f), MathF.Cos(angle));
        float reach = 0.5f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        return new Vector2(0.5f, 0.5f) + dir * reach;
    }
}
