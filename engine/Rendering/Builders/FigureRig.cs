using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A stylised character built of primitives on a named skeleton. The same rig gives the whole figure as one mesh (one
/// submesh per material slot), as a skinned mesh whose bind poses match <see cref="CreateBones"/>, or one bone's parts
/// alone in that bone's frame (separate pieces that ride the bones, each cuttable on its own). Figures stand on y = 0
/// and face +Z.
/// </summary>
public sealed class FigureRig
{
    private readonly FigureBone[] m_Bones;
    private readonly FigurePart[] m_Parts;
    private readonly string[] m_Slots;

    public FigureRig(string name, FigureBone[] bones, FigurePart[] parts, string[] slots)
    {
        Name = name;
        m_Bones = bones;
        m_Parts = parts;
        m_Slots = slots;
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i].Parent >= i) throw new ArgumentException($"Bone '{bones[i].Name}' of figure '{name}' must come after its parent.", nameof(bones));
        }
    }

    public string Name { get; }
    public IReadOnlyList<FigureBone> Bones => m_Bones;
    public IReadOnlyList<FigurePart> Parts => m_Parts;

    /// <summary>Names of the material slots, in submesh order.</summary>
    public IReadOnlyList<string> Slots => m_Slots;

    public int BoneIndex(string name) => Array.FindIndex(m_Bones, b => b.Name == name);

    /// <summary>Rest position of a bone relative to the figure's root, times <paramref name="scale"/>.</summary>
    public Vector3 RestPosition(int bone, float scale = 1f)
    {
        var p = Vector3.Zero;
        for (int b = bone; b >= 0; b = m_Bones[b].Parent) p += m_Bones[b].LocalPosition;
        return p * scale;
    }

    /// <summary>The figure in its rest pose, one submesh per slot; with <paramref name="skinned"/> each part is weighted to its bone.</summary>
    public Mesh BuildMesh(float scale = 1f, bool skinned = false)
    {
        var builder = new MeshBuilder(m_Slots.Length);
        for (int i = 0; i < m_Parts.Length; i++) AddPart(builder, m_Parts[i], Matrix4x4.CreateTranslation(RestPosition(m_Parts[i].Bone, scale)), scale, skinned);
        if (!skinned) return builder.ToMesh(Name);
        var bindPoses = new Matrix4x4[m_Bones.Length];
        for (int b = 0; b < m_Bones.Length; b++) bindPoses[b] = Matrix4x4.CreateTranslation(-RestPosition(b, scale));
        return builder.ToMesh(Name + " Skinned", withWeights: true, bindPoses);
    }

    /// <summary>The parts on one bone, in that bone's frame (all slots present, some possibly empty).</summary>
    public Mesh BuildBoneMesh(string bone, float scale = 1f)
    {
        int index = BoneIndex(bone);
        if (index < 0) throw new ArgumentException($"Figure '{Name}' has no bone '{bone}'; its bones are {string.Join(", ", m_Bones.Select(b => b.Name))}.", nameof(bone));
        var builder = new MeshBuilder(m_Slots.Length);
        foreach (var part in m_Parts)
        {
            if (part.Bone == index) AddPart(builder, part, Matrix4x4.Identity, scale, false);
        }
        return builder.ToMesh($"{Name} {bone}");
    }

    /// <summary>Bone entities under <paramref name="parent"/> in rest pose, named as the rig names them, by bone index.</summary>
    public Transform[] CreateBones(Transform parent, float scale = 1f)
    {
        var result = new Transform[m_Bones.Length];
        for (int i = 0; i < m_Bones.Length; i++)
        {
            var bone = m_Bones[i];
            var under = bone.Parent < 0 ? parent : result[bone.Parent];
            var entity = under.Entity.IsTemplate ? Entity.CreateDetached(bone.Name) : new Entity(bone.Name);
            entity.Transform.SetParent(under, false);
            entity.Transform.LocalPosition = bone.LocalPosition * scale;
            result[i] = entity.Transform;
        }
        return result;
    }

    /// <summary>
    /// Bones under <paramref name="root"/> and a skinned renderer on the root that draws the whole figure with
    /// <paramref name="slotMaterials"/> (one per slot).
    /// </summary>
    public SkinnedMeshRenderer CreateSkinned(Entity root, Material?[] slotMaterials, float scale = 1f)
    {
        var bones = CreateBones(root.Transform, scale);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = BuildMesh(scale, skinned: true);
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        renderer.SharedMaterials = slotMaterials;
        return renderer;
    }

    /// <summary>
    /// Bones under <paramref name="root"/> and, under each bone that carries parts, a child entity named bone + "Part"
    /// that draws them (the figure as separate pieces, each its own mesh); returns the part renderers in bone order.
    /// </summary>
    public MeshRenderer[] CreateParts(Entity root, Material?[] slotMaterials, float scale = 1f)
    {
        var bones = CreateBones(root.Transform, scale);
        var renderers = new List<MeshRenderer>();
        for (int b = 0; b < m_Bones.Length; b++)
        {
            if (!m_Parts.Any(p => p.Bone == b)) continue;
            var bone = bones[b];
            var part = bone.Entity.IsTemplate ? Entity.CreateDetached(m_Bones[b].Name + "Part") : new Entity(m_Bones[b].Name + "Part");
            part.Transform.SetParent(bone, false);
            part.AddComponent<MeshFilter>().SharedMesh = BuildBoneMesh(m_Bones[b].Name, scale);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = slotMaterials;
            renderers.Add(renderer);
        }
        return renderers.ToArray();
    }

    private static void AddPart(MeshBuilder builder, FigurePart part, Matrix4x4 boneFrame, float scale, bool skinned)
    {
        builder.SubMesh = part.Slot;
        builder.Bone = skinned ? part.Bone : -1;
        var size = part.Size * scale;
        var rotation = MathUtil.FromEulerDegrees(part.EulerDegrees);
        var place = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(part.Offset * scale) * boneFrame;
        switch (part.Shape)
        {
            case FigureShape.Box:
                builder.Matrix = place;
                builder.Box(Vector3.Zero, size);
                break;
            case FigureShape.Sphere:
                builder.Matrix = Matrix4x4.CreateScale(size) * place;
                builder.Sphere(Vector3.Zero, 0.5f, 16, 12);
                break;
            case FigureShape.Capsule:
            {
                float r = size.X * 0.5f;
                builder.Matrix = Matrix4x4.CreateScale(1f, 1f, size.Z / Math.Max(1e-6f, size.X)) * place;
                builder.Capsule(Vector3.Zero, r, Math.Max(size.Y, size.X), 16, 10);
                break;
            }
            case FigureShape.Cylinder:
                builder.Matrix = Matrix4x4.CreateScale(size) * place;
                builder.Cylinder(Vector3.Zero, 0.5f, 1f, 18);
                break;
            case FigureShape.Cone:
                builder.Matrix = Matrix4x4.CreateScale(size) * place;
                builder.Cylinder(Vector3.Zero, 0.5f, 1f, 14, 0f);
                break;
        }
        builder.Matrix = Matrix4x4.Identity;
        builder.Bone = -1;
    }
}
