namespace Engine.Rendering;

/// <summary>How a surface is drawn: a base colour, an optional texture, emission and the lighting mode.</summary>
public class Material : Asset
{
    public Material(string name = "Material") => Name = name;

    /// <summary>For content documents, which create assets without arguments.</summary>
    public Material() : this("Material")
    {
    }

    /// <summary>A copy with the same settings, named like the source (renderers make these for per-object edits).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        TextureScale = source.TextureScale;
        EmissionColor = source.EmissionColor;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
        Additive = source.Additive;
        Rim = source.Rim;
    }

    public Color Color = Color.White;
    public Texture2D? Texture;

    /// <summary>UV tiling applied to <see cref="Texture"/>.</summary>
    public System.Numerics.Vector2 TextureScale = System.Numerics.Vector2.One;

    /// <summary>Added to the lit colour; black for none.</summary>
    public Color EmissionColor = Color.Black;

    /// <summary>Draws the colour as it is, without lighting (effects, trails).</summary>
    public bool Unlit;

    /// <summary>Alpha-blended and drawn after the opaque objects.</summary>
    public bool Transparent;

    /// <summary>Blended additively (glows, sparks); implies transparent.</summary>
    public bool Additive;

    /// <summary>Strength of the soft edge light that lifts silhouettes off the background.</summary>
    public float Rim = 0.25f;

    public virtual Material Copy() => new(this);

    internal override Asset CopyForOwner() => Copy();

    public override string ToString() => $"{Name} (Material)";
}
