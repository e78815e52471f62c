using System.Numerics;

namespace Engine.UI;

public static class TextAnchorExtensions
{
    /// <summary>0, 0.5 or 1 along each axis, with y measured upward (lower = 0).</summary>
    public static Vector2 ToFraction(this TextAnchor anchor)
    {
        int index = (int)anchor;
        float x = (index % 3) * 0.5f;
        float y = 1f - (index / 3) * 0.5f;
        return new Vector2(x, y);
    }
}
