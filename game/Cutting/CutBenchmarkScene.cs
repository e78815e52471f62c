using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Sets up the developer cut benchmark in the current world: a camera and a light facing the spot where test characters
/// appear side by side, framed in the lower part of the screen below the panel's list, and the <see cref="Test2"/> panel
/// with its character template (a skinned enemy whose bones carry colliders, with <see cref="Test1"/> on the body below
/// the template's root, so destroying the root removes the character).
/// </summary>
public static class CutBenchmarkScene
{
    public const string TEMPLATE_NAME = "CutTestCharacter";

    public static Test2 Create()
    {
        var camera = new Entity("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        camera.AddComponent<Camera>();
        // between the first two characters, looking above them so that they stand low in the picture
        float middle = Test2.CHARACTER_SPACING * 0.5f;
        camera.Transform.Position = new Vector3(middle, 1.4f, -4.5f);
        camera.Transform.LookAt(new Vector3(middle, 1.75f, 0f));
        var light = new Entity("Light");
        light.AddComponent<Light>();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, -30f, 0f));

        var panel = new Entity("CutBenchmark").AddComponent<Test2>();
        panel.template = CreateTemplate();
        return panel;
    }

    /// <summary>The test character: a detached template, cut by its <see cref="Test1"/> on a slanted blade through the waist.</summary>
    public static Entity CreateTemplate()
    {
        var root = Entity.CreateDetached(TEMPLATE_NAME);
        var body = Entity.CreateDetached("Body");
        body.Transform.SetParent(root.Transform, false);

        var rig = Figures.Enemy;
        var colours = new[] { "#5FA85A", "#2E3440", "#E0B040", "#C0C0C0" };
        var materials = rig.Slots.Select((slot, i) => (Material?)new Material(slot) { Color = Color.FromHex(colours[i % colours.Length]) }).ToArray();
        var renderer = rig.CreateSkinned(body, materials);
        foreach (var bone in renderer.Bones)
        {
            if (bone != null) bone.Entity.AddComponent<BoxCollider>().Size = new Vector3(0.18f);
        }

        var cutter = body.AddComponent<Test1>();
        cutter.mat = new Material("CutCap") { Color = Color.FromHex("#E04060") };
        cutter.normalDir = Vector3.Normalize(new Vector3(0.4f, 1f, 0.1f));
        cutter.anchor = new Vector3(0f, 0.8f, 0f);
        return root;
    }
}
