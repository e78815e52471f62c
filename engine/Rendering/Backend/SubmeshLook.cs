namespace Engine.Rendering.Backend;

/// <summary>What of a submesh's material a whole-mesh draw carries per vertex: colour, emission and rim.</summary>
internal readonly record struct SubmeshLook(Color Color, Color Emission, float Rim)
{
    public static readonly SubmeshLook Plain = new(Color.White, Color.Black, 0.25f);
}
