using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A view into the world from the entity's pose, looking along its +Z with +Y up. Screen points are pixels with the
/// origin at the bottom left of the screen (<see cref="Screen"/>), y up.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;

    public bool Orthographic;

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;

    public CameraClearMode ClearMode = CameraClearMode.Skybox;
    public Color BackgroundColor = Color.FromHex("#7FA7D9");

    /// <summary>Layers this camera draws, one bit per layer; -1 draws all.</summary>
    public int CullingMask = -1;

    /// <summary>Cameras draw in ascending depth; a later camera draws over an earlier one.</summary>
    public float Depth;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            var cameras = RenderWorld.Of(world).Cameras;
            foreach (var c in cameras)
            {
                if (c.CompareTag(MAIN_CAMERA_TAG)) return c;
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    public int PixelWidth => Math.Max(1, Screen.Width);
    public int PixelHeight => Math.Max(1, Screen.Height);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Whether the camera draws entities of <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World to camera space (x right, y up, z forward), ignoring the entity's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(Transform.Rotation)) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// The pixel position of a world point (x, y from the bottom left) and, in z, its distance in front of the camera
    /// along the view axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float nx, ny;
        if (Orthographic)
        {
            nx = c.X / (OrthographicSize * Aspect);
            ny = c.Y / OrthographicSize;
        }
        else
        {
            float t = HalfFovTangent;
            float z = MathF.Abs(c.Z) < 1e-12f ? 1e-12f : c.Z;
            nx = c.X / (z * t * Aspect);
            ny = c.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, c.Z);
    }

    /// <summary>The ray through a pixel (bottom-left origin): it starts on the near plane and has unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / PixelWidth * 2f - 1f;
        float ny = screen.Y / PixelHeight * 2f - 1f;
        var rotation = Quaternion.Normalize(Transform.Rotation);
        var position = Transform.Position;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            return (position + Vector3.Transform(local, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        float t = HalfFovTangent;
        var dir = new Vector3(nx * t * Aspect, ny * t, 1f);
        var origin = position + Vector3.Transform(dir * NearClipPlane, rotation);
        return (origin, Vector3.Normalize(Vector3.Transform(dir, rotation)));
    }

    // a field of view outside 1 to 179 degrees would divide by zero or flip the picture
    private float HalfFovTangent => MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    internal override void SetLiveEnabled(bool enabled)
    {
        base.SetLiveEnabled(enabled);
        RenderWorld.Track(this, enabled);
    }
}
