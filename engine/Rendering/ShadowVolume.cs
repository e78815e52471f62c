using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The box the directional light's shadow map covers for a camera: a square of <see cref="Extent"/> either side of
/// where the camera looks on the ground, seen along the light from <see cref="DISTANCE"/> back, from
/// <see cref="NEAR"/> to <see cref="FAR"/> deep. Casters outside it cannot shade anything the map covers.
/// </summary>
public readonly record struct ShadowVolume(Vector3 Focus, Vector3 Direction, float Extent)
{
    /// <summary>How far back along the light its camera stands from the focus.</summary>
    public const float DISTANCE = 80f;
    public const float NEAR = 1f;
    public const float FAR = 200f;

    public static ShadowVolume For(Vector3 cameraPosition, Vector3 cameraForward, Vector3 lightDirection)
    {
        float reach = cameraForward.Y < -0.05f ? Math.Clamp(-cameraPosition.Y / cameraForward.Y, 4f, 60f) : 20f;
        var focus = cameraPosition + cameraForward * reach;
        float extent = Math.Clamp(reach * 0.9f, 10f, 40f);
        return new ShadowVolume(focus, Vector3.Normalize(lightDirection), extent);
    }

    /// <summary>Where the light's camera stands.</summary>
    public Vector3 Eye => Focus - Direction * DISTANCE;

    /// <summary>The covered box (its sides are square to the light, so their turn about it does not matter).</summary>
    public Frustum Frustum
    {
        get
        {
            var reference = MathF.Abs(Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Normalize(Vector3.Cross(reference, Direction));
            var up = Vector3.Cross(Direction, right);
            return Frustum.Box(Eye, right, up, Direction, Extent, Extent, NEAR, FAR);
        }
    }
}
