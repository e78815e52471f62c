/*
 * Builds a self-contained test scene in a single pass: render settings, camera, light, ground, an
 * animated figure and a stack of falling boxes. Build creates the entities and calls Paint for
 * their materials. Wave turns the figure's bones into a looping clip, with curves made by Smooth
 * and bound by bone path, so the figure must be created before its animator gets a controller.
 * Fixed numbers and a seeded random source give the same starting layout on every run.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;

namespace App;

/// <summary>
/// The engine's own look at itself (<c>--showcase</c>): a lit scene with a sky, a ground, an animated skinned
/// figure and boxes that fall and come to rest. It runs no game code.
/// </summary>
internal static class Showcase
{
    public static void Build(World world)
    {
        RenderSettings.Reset();
        RenderSettings.Skybox = SkyMaterial.Preset(0);
        RenderSettings.AmbientFromSky = true;

        var camera = new Entity("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.Transform.Position = new Vector3(0f, 6.5f, -11f);
        // Aims from the position set just above, so the order matters. The view drops 5.3 units
        // over 11, about 26 degrees downwards.
        camera.Transform.LookAt(new Vector3(0f, 1.2f, 0f));

        var sun = new Entity("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, -30f, 0f));

        var ground = new Entity("Ground") { Tag = "Ground" };
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilders.Ground(new Vector2(24f, 24f), 1f, 2f);
        ground.AddComponent<MeshRenderer>().SharedMaterials = new[] { Paint("Grass", "#7BC96F"), Paint("Soil", "#A9825A") };
        ground.AddComponent<BoxCollider>().Size = new Vector3(24f, 1f, 24f);
        // Puts the one-unit-thick box from y -1 to 0, so its top is at height 0 where the figure
        // stands.
        ground.GetComponent<BoxCollider>()!.Center = new Vector3(0f, -0.5f, 0f);

        var figure = new Entity("Swordsman");
        // The colours repeat when there are more slots than palette entries: with six colours,
        // slot 6 takes the first one again.
        var slots = Figures.Swordsman.Slots.Select((slot, i) => Paint(slot, Palette[i % Palette.Length])).ToArray();
        var skinned = Figures.Swordsman.CreateSkinned(figure, slots, 1.2f);
        var animator = figure.AddComponent<Animator>();
        animator.Controller = Wave(figure.Transform, skinned.Bones);

        // The fixed seed repeats the same sizes and angles. Each box draws its size first and then
        // three angles, so an added or moved draw changes every later box.
        var random = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            var box = new Entity($"Box{i}");
            float size = 0.5f + (float)random.NextDouble() * 0.5f;
            box.AddComponent<MeshFilter>().SharedMesh = MeshBuilders.Crate(new Vector3(size));
            box.AddComponent<MeshRenderer>().SharedMaterials = new[] { Paint("Boards", "#E0A458"), Paint("Frame", "#8C5A2B") };
            box.AddComponent<BoxCollider>().Size = new Vector3(size);
            box.AddComponent<Rigidbody>().Mass = size;
            // Four columns, three rows deep, each box 0.8 higher than the one before, so they
            // start apart and land one after another. Box 5 has column 1 and row 1: x -1.4, y 7, z
            // 3.1.
            box.Transform.Position = new Vector3(-4f + (i % 4) * 2.6f, 3f + i * 0.8f, 1.5f + (i / 4) * 1.6f);
            box.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(random.Next(0, 90), random.Next(0, 90), random.Next(0, 90)));
        }
    }

    private static readonly string[] Palette = { "#F2D1B3", "#3B5BA5", "#E94F37", "#2E2E3A", "#F5F5F5", "#FFC857" };

    /// <summary>
    /// Makes a new material on each call, so recolouring one box's material leaves the other boxes
    /// alone.
    /// </summary>
    private static Material Paint(string name, string hex) => new() { Name = name, Color = Color.FromHex(hex) };

    /// <summary>A looping wave of the right arm and a sway of the spine, keyed on the figure's bones.</summary>
    private static AnimatorController Wave(Transform root, Transform?[] bones)
    {
        // Walks from the bone up to the root, putting each parent's name in front, and leaves the
        // root's own name out: a hand under an arm under the root gives "arm/hand". The bone must
        // be in the list, as First throws otherwise, so renaming bones breaks the clip here.
        string PathOf(string bone)
        {
            var t = bones.First(b => b!.Entity.Name == bone)!;
            var names = new List<string>();
            for (var p = t; p != null && p != root; p = p.Parent) names.Insert(0, p.Entity.Name);
            return string.Join('/', names);
        }

        // Each curve below ends at 1.6, the clip's length, on the value it started with, so the
        // loop restarts without a jump.
        var clip = new AnimationClip("Wave", 1.6f, loop: true);
        clip.AddCurve(PathOf(Figures.UPPER_ARM_R), "euler.z", Smooth(0f, 40f, 0.8f, 150f, 1.6f, 40f));
        clip.AddCurve(PathOf(Figures.LOWER_ARM_R), "euler.z", Smooth(0f, 0f, 0.8f, 45f, 1.6f, 0f));
        clip.AddCurve(PathOf(Figures.SPINE), "euler.y", Smooth(0f, -12f, 0.8f, 12f, 1.6f, -12f));
        var controller = new AnimatorController("Showcase");
        controller.AddLayer("Base").AddState("Wave", clip);
        return controller;
    }

    /// <summary>
    /// Reads the numbers as time and value in turn, so six numbers make three keys. Callers pass
    /// the times in rising order; a last number without a partner is dropped.
    /// </summary>
    private static AnimationCurve Smooth(params float[] timesAndValues)
    {
        var keys = new List<Keyframe>();
        for (int i = 0; i + 1 < timesAndValues.Length; i += 2) keys.Add(new Keyframe(timesAndValues[i], timesAndValues[i + 1]));
        return new AnimationCurve(CurveInterpolation.Smooth, keys.ToArray());
    }
}
