/*
 * Builds two fixed character rigs once, when the type is initialised, and shares them through
 * static properties. Both builders call one skeleton function with their own measurements, so bone
 * order and parentage are the same and just the proportions differ. Each then lists primitives
 * that refer to bones and material slots by plain number and hands everything to a FigureRig,
 * which makes the meshes and bone entities. Reordering the skeleton or the slot names therefore
 * means renumbering the parts of both figures.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>The game's figures: the swordsman and the enemy, on skeletons that share bone names so clips fit both.</summary>
public static class Figures
{
    public const string HIPS = "Hips";
    public const string SPINE = "Spine";
    public const string HEAD = "Head";
    public const string UPPER_ARM_L = "UpperArm.L";
    public const string LOWER_ARM_L = "LowerArm.L";
    public const string UPPER_ARM_R = "UpperArm.R";
    public const string LOWER_ARM_R = "LowerArm.R";
    /// <summary>
    /// There is no left counterpart, and neither figure hangs a part on this bone, so
    /// FigureRig.CreateParts makes the bone but no renderer for it.
    /// </summary>
    public const string HAND_R = "Hand.R";
    public const string UPPER_LEG_L = "UpperLeg.L";
    public const string LOWER_LEG_L = "LowerLeg.L";
    public const string UPPER_LEG_R = "UpperLeg.R";
    public const string LOWER_LEG_R = "LowerLeg.R";

    /// <summary>Slots of the swordsman: skin, gi (jacket), hakama and hair, accent (headband, belt, sandals).</summary>
    public static FigureRig Swordsman { get; } = BuildSwordsman();

    /// <summary>Slots of the enemy: body, dark (shorts, eyes, brows), accent (horns, belt).</summary>
    public static FigureRig Enemy { get; } = BuildEnemy();

    /// <summary>
    /// Positions in the list are the bone indices, and the second argument is the parent's index. A
    /// parent must come before its children or the FigureRig constructor throws. Each position is
    /// relative to the parent, so rest positions are sums: the swordsman's Hand.R has y = 0.86 +
    /// 0.12 + 0.4 - 0.28 - 0.27 = 0.83. Negative X is the left side.
    /// </summary>
    private static FigureBone[] Skeleton(float hips, float spine, float neck, float shoulderX, float shoulderY, float upperArm, float lowerArm, float hipX, float upperLeg) =>
    [
        new(HIPS, -1, new Vector3(0f, hips, 0f)),
        new(SPINE, 0, new Vector3(0f, spine, 0f)),
        new(HEAD, 1, new Vector3(0f, neck, 0f)),
        new(UPPER_ARM_L, 1, new Vector3(-shoulderX, shoulderY, 0f)),
        new(LOWER_ARM_L, 3, new Vector3(0f, -upperArm, 0f)),
        new(UPPER_ARM_R, 1, new Vector3(shoulderX, shoulderY, 0f)),
        new(LOWER_ARM_R, 5, new Vector3(0f, -upperArm, 0f)),
        new(HAND_R, 6, new Vector3(0f, -lowerArm, 0f)),
        new(UPPER_LEG_L, 0, new Vector3(-hipX, -0.04f, 0f)),
        new(LOWER_LEG_L, 8, new Vector3(0f, -upperLeg, 0f)),
        new(UPPER_LEG_R, 0, new Vector3(hipX, -0.04f, 0f)),
        new(LOWER_LEG_R, 10, new Vector3(0f, -upperLeg, 0f)),
    ];

    private static FigureRig BuildSwordsman()
    {
        // The hip height has to agree with the leg and foot: 0.86 - 0.04 - 0.4 puts the knee at
        // 0.42, the foot's centre is 0.39 lower at 0.03, and half its 0.06 height brings the sole
        // to 0.
        var bones = Skeleton(hips: 0.86f, spine: 0.12f, neck: 0.5f, shoulderX: 0.27f, shoulderY: 0.4f, upperArm: 0.28f, lowerArm: 0.27f, hipX: 0.12f, upperLeg: 0.4f);
        // These values are submesh numbers and must follow the order of the slot names passed to
        // FigureRig below.
        const int SKIN = 0, GI = 1, DARK = 2, ACCENT = 3;
        // Offsets start at the bone, not the figure's root, and sizes are full extents. The eyes
        // must stand out of the head: at x = 0.1 its surface is at about z = 0.22, while an eye
        // centred at 0.225 with depth 0.04 reaches 0.245.
        var parts = new List<FigurePart>
        {
            new("Pelvis", 0, FigureShape.Cylinder, new Vector3(0.44f, 0.22f, 0.32f), new Vector3(0f, -0.02f, 0f), default, DARK),
            new("Torso", 1, FigureShape.Capsule, new Vector3(0.44f, 0.56f, 0.3f), new Vector3(0f, 0.2f, 0f), default, GI),
            new("Belt", 1, FigureShape.Cylinder, new Vector3(0.46f, 0.08f, 0.32f), new Vector3(0f, 0f, 0f), default, ACCENT),
            new("Collar", 1, FigureShape.Box, new Vector3(0.1f, 0.3f, 0.04f), new Vector3(0f, 0.3f, 0.14f), new Vector3(0f, 0f, 0f), SKIN),
            new("Head", 2, FigureShape.Sphere, new Vector3(0.5f, 0.48f, 0.48f), new Vector3(0f, 0.14f, 0f), default, SKIN),
            new("Hair", 2, FigureShape.Sphere, new Vector3(0.54f, 0.3f, 0.52f), new Vector3(0f, 0.3f, -0.03f), default, DARK),
            new("Topknot", 2, FigureShape.Sphere, new Vector3(0.15f, 0.15f, 0.15f), new Vector3(0f, 0.46f, -0.14f), default, DARK),
            new("Headband", 2, FigureShape.Cylinder, new Vector3(0.53f, 0.07f, 0.51f), new Vector3(0f, 0.24f, 0f), default, ACCENT),
            new("Eye.L", 2, FigureShape.Sphere, new Vector3(0.06f, 0.09f, 0.04f), new Vector3(-0.1f, 0.14f, 0.225f), default, DARK),
            new("Eye.R", 2, FigureShape.Sphere, new Vector3(0.06f, 0.09f, 0.04f), new Vector3(0.1f, 0.14f, 0.225f), default, DARK),
        };
        // The numbers are Skeleton's indices for upper and lower arm. Left and right differ in the
        // bones' X alone, so the same offsets, with X = 0, serve both sides.
        foreach (var (upper, lower, side) in new[] { (3, 4, "L"), (5, 6, "R") })
        {
            // Part sizes are not derived from bone lengths; changing upperArm above means
            // adjusting this size and offset too.
            parts.Add(new($"UpperArm.{side}", upper, FigureShape.Capsule, new Vector3(0.16f, 0.32f, 0.16f), new Vector3(0f, -0.13f, 0f), default, GI));
            parts.Add(new($"LowerArm.{side}", lower, FigureShape.Capsule, new Vector3(0.12f, 0.28f, 0.12f), new Vector3(0f, -0.13f, 0f), default, SKIN));
            // The hand rides the lower arm on both sides, so turning the Hand.R bone does not move
            // it.
            parts.Add(new($"Hand.{side}", lower, FigureShape.Sphere, new Vector3(0.13f, 0.13f, 0.13f), new Vector3(0f, -0.28f, 0f), default, SKIN));
        }
        foreach (var (upper, lower, side) in new[] { (8, 9, "L"), (10, 11, "R") })
        {
            parts.Add(new($"UpperLeg.{side}", upper, FigureShape.Capsule, new Vector3(0.2f, 0.44f, 0.2f), new Vector3(0f, -0.19f, 0f), default, DARK));
            parts.Add(new($"LowerLeg.{side}", lower, FigureShape.Capsule, new Vector3(0.15f, 0.4f, 0.15f), new Vector3(0f, -0.2f, 0f), default, DARK));
            parts.Add(new($"Foot.{side}", lower, FigureShape.Box, new Vector3(0.14f, 0.06f, 0.24f), new Vector3(0f, -0.39f, 0.04f), default, ACCENT));
        }
        return new FigureRig("Swordsman", bones, parts.ToArray(), ["Skin", "Gi", "Hakama", "Accent"]);
    }

    private static FigureRig BuildEnemy()
    {
        // Lower hips and shorter legs than the swordsman's, but wider shoulders: the head bone
        // rests at 0.62 + 0.1 + 0.62 = 1.34 against his 1.48.
        var bones = Skeleton(hips: 0.62f, spine: 0.1f, neck: 0.62f, shoulderX: 0.42f, shoulderY: 0.44f, upperArm: 0.26f, lowerArm: 0.26f, hipX: 0.18f, upperLeg: 0.3f);
        // The numbering differs from the swordsman's: 1 is the dark slot here but the gi there, so
        // a material array made for one figure does not suit the other.
        const int BODY = 0, DARK = 1, ACCENT = 2;
        // The horns have opposite X offsets and opposite Z angles, which keeps them mirror images;
        // change both together.
        var parts = new List<FigurePart>
        {
            new("Shorts", 0, FigureShape.Cylinder, new Vector3(0.74f, 0.26f, 0.6f), new Vector3(0f, 0f, 0f), default, DARK),
            new("Belly", 1, FigureShape.Sphere, new Vector3(0.86f, 0.8f, 0.72f), new Vector3(0f, 0.26f, 0f), default, BODY),
            new("Belt", 1, FigureShape.Cylinder, new Vector3(0.8f, 0.08f, 0.66f), new Vector3(0f, 0.0f, 0f), default, ACCENT),
            new("Head", 2, FigureShape.Sphere, new Vector3(0.56f, 0.52f, 0.52f), new Vector3(0f, 0.16f, 0f), default, BODY),
            new("Horn.L", 2, FigureShape.Cone, new Vector3(0.11f, 0.24f, 0.11f), new Vector3(-0.15f, 0.44f, 0f), new Vector3(0f, 0f, 20f), ACCENT),
            new("Horn.R", 2, FigureShape.Cone, new Vector3(0.11f, 0.24f, 0.11f), new Vector3(0.15f, 0.44f, 0f), new Vector3(0f, 0f, -20f), ACCENT),
            new("Eye.L", 2, FigureShape.Sphere, new Vector3(0.1f, 0.12f, 0.05f), new Vector3(-0.12f, 0.2f, 0.24f), default, DARK),
            new("Eye.R", 2, FigureShape.Sphere, new Vector3(0.1f, 0.12f, 0.05f), new Vector3(0.12f, 0.2f, 0.24f), default, DARK),
            new("Brow", 2, FigureShape.Box, new Vector3(0.34f, 0.05f, 0.06f), new Vector3(0f, 0.3f, 0.23f), new Vector3(-10f, 0f, 0f), DARK),
        };
        foreach (var (upper, lower, side) in new[] { (3, 4, "L"), (5, 6, "R") })
        {
            parts.Add(new($"UpperArm.{side}", upper, FigureShape.Capsule, new Vector3(0.22f, 0.3f, 0.22f), new Vector3(0f, -0.12f, 0f), default, BODY));
            parts.Add(new($"LowerArm.{side}", lower, FigureShape.Capsule, new Vector3(0.24f, 0.3f, 0.24f), new Vector3(0f, -0.13f, 0f), default, BODY));
        }
        // The legs end in the lower capsule, with no foot part to adjust when the leg length
        // changes.
        foreach (var (upper, lower, side) in new[] { (8, 9, "L"), (10, 11, "R") })
        {
            parts.Add(new($"UpperLeg.{side}", upper, FigureShape.Capsule, new Vector3(0.26f, 0.34f, 0.26f), new Vector3(0f, -0.14f, 0f), default, DARK));
            parts.Add(new($"LowerLeg.{side}", lower, FigureShape.Capsule, new Vector3(0.24f, 0.3f, 0.24f), new Vector3(0f, -0.14f, 0f), default, BODY));
        }
        return new FigureRig("Enemy", bones, parts.ToArray(), ["Body", "Dark", "Accent"]);
    }
}
