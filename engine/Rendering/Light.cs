using System.Numerics;

namespace Engine.Rendering;

/// <summary>A light source; the render pass lights the scene with the first enabled directional light.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.FromHex("#FFF3E0");
    public float Intensity = 0.75f;

    /// <summary>The direction the light travels (the entity's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void SetLiveEnabled(bool enabled)
    {
        base.SetLiveEnabled(enabled);
        RenderWorld.Track(this, enabled);
    }
}
