/*
 * Checks how keyed curves become values on entities, from a bare curve evaluation up to a
 * controller read from JSON. The playback tests put a clip into a state of an AnimatorController,
 * hand it to an Animator and step a HeadlessHost a known number of frames, so an expected value is
 * the curve read at frames times step length. The host is created before the entities, because
 * these are made without naming a world and rely on the current one. The validation tests call
 * Validate and match part of the message. Two of them then play the same broken data, to pin down
 * what happens when nobody validated it first.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Animation;
using static Engine.Tests.Animation.AnimationFixture;

namespace Engine.Tests.Animation;

public class ClipSamplingTests
{
    /// <summary>
    /// Sixty steps make one second, so with clips of length 1 a frame count divided by 60 is the
    /// position in the clip.
    /// </summary>
    private const float DT = 1f / 60f;

    /// <summary>
    /// A struct on purpose of the test: animating Color.a has to change one part inside a value
    /// held by the component and leave r, g and b as they were.
    /// </summary>
    public struct TestColor
    {
        public float r, g, b, a;
    }

    /// <summary>Stands in for a UI image and canvas group: a colour field, a float field and a float property.</summary>
    public sealed class FakeImage : Component
    {
        public TestColor Color = new() { r = 1, g = 1, b = 1, a = 1 };
        public float FillAmount = 1f;
        /// <summary>
        /// The int and bool members make the float curve value go through a conversion before it is
        /// stored.
        /// </summary>
        public int Frame;
        public bool RaycastTarget = true;
        public float Alpha { get; set; } = 1f;
        /// <summary>
        /// Has no setter, which gives the "cannot be written" case below something to bind to.
        /// </summary>
        public float ReadOnly => 1f;
    }

    /// <summary>
    /// The three keys lie on the line value = 10 * time, so linear cases can be read off directly.
    /// Keys without tangents are flat in Smooth mode: at 0.25 the ease is 3 * 0.0625 - 2 * 0.015625
    /// = 0.15625, times 10 gives 1.5625. Constant keeps the left key's value until the next key,
    /// hence 0 at 0.75. Times -1 and 3 lie outside the keys and take the first and last value
    /// instead of extrapolating.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(CurveInterpolation.Constant, 0.75f, 0f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 3f, 20f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 15f)]
    public void Curves_interpolate_between_keys_and_hold_outside_them(CurveInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(mode, new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(2f, 20f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Smooth_keys_follow_their_tangents()
    {
        // a line written as a hermite segment with slope 10 at both ends stays a line
        var curve = new AnimationCurve(CurveInterpolation.Smooth, new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, 10f));
        // With flat tangents the same keys would give 10 * (3 * 0.09 - 2 * 0.027) = 2.16 here, so
        // a result of 3 shows that the tangents are used.
        Assert.Equal(3f, curve.Evaluate(0.3f), 4);
    }

    [Fact]
    public void Ui_properties_of_a_component_are_animated_by_type_and_member_name()
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClip("fade", 1f);
        // The property string is the component type, then the member, then optionally a part of
        // that member. The path names the child entity below the animator.
        clip.AddCurve("Body", "FakeImage.Color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.AddCurve("Body", "FakeImage.FillAmount", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.AddCurve("Body", "FakeImage.Alpha", AnimationCurve.Linear(0f, 0f, 1f, 0.5f));
        clip.AddCurve("Body", "FakeImage.Frame", AnimationCurve.Linear(0f, 0f, 1f, 12f));
        clip.AddCurve("Body", "FakeImage.RaycastTarget", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        var controller = new AnimatorController("Ui");
        controller.AddLayer("Base").AddState("Fade", clip);
        var (root, _, _) = Character(controller);
        // The component is added after Character has set up the animator, so the curves must find
        // their targets no earlier than the first step.
        var image = root.Transform.Find("Body")!.Entity.AddComponent<FakeImage>();

        host.Run(45, DT); // 0.75 s
        Assert.Equal(0.25f, image.Color.a, 4);
        // Only the alpha has a curve, so red must survive the write to its sibling.
        Assert.Equal(1f, image.Color.r);
        Assert.Equal(0.75f, image.FillAmount, 4);
        Assert.Equal(0.375f, image.Alpha, 4);
        // 0.75 * 12 = 9, a whole number, so this does not show how fractions are turned into an
        // int.
        Assert.Equal(9, image.Frame);
        // The curve has fallen to 0.25 by now and the flag reads false, so a bool member does not
        // count just any nonzero value as true.
        Assert.False(image.RaycastTarget);
    }

    [Fact]
    public void Ui_images_canvas_groups_and_rectangles_are_animated_by_their_members()
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClip("appear", 1f);
        clip.AddCurve("Banner", "Image.Color.a", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.AddCurve("Banner", "Image.FillAmount", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.AddCurve("Banner", "RectTransform.AnchoredPosition.y", AnimationCurve.Linear(0f, -100f, 1f, 0f));
        // An empty path addresses the entity that carries the Animator, here the screen itself.
        clip.AddCurve("", "CanvasGroup.Alpha", AnimationCurve.Linear(0f, 0f, 1f, 0.5f));
        var controller = new AnimatorController("Screen");
        controller.AddLayer("Base").AddState("Appear", clip);
        var screen = Entity.CreateWith<Engine.UI.RectTransform>("Screen");
        var group = screen.AddComponent<Engine.UI.CanvasGroup>();
        var banner = Entity.CreateWith<Engine.UI.RectTransform>("Banner", screen.Transform);
        var image = banner.AddComponent<Engine.UI.Image>();
        image.Type = Engine.UI.ImageType.Filled;
        // The animator is added last, when the banner and the components named by the curves
        // already exist.
        screen.AddComponent<Animator>().Controller = controller;

        // The clip lasts one second and the values below are its midpoint, so 30 default frames
        // amount to half a second.
        host.Run(30);
        Assert.Equal(0.5f, image.Color.W, 3);
        Assert.Equal(1f, image.Color.X);
        Assert.Equal(0.5f, image.FillAmount, 3);
        // Halfway from -100 to 0. The cast is needed because Transform is typed as the base class,
        // while the banner was created with a RectTransform in its place.
        Assert.Equal(-50f, ((Engine.UI.RectTransform)banner.Transform).AnchoredPosition.Y, 2);
        Assert.Equal(0.25f, group.Alpha, 3);
    }

    /// <summary>
    /// The cases are a missing member, a member without a setter, a compound member named without
    /// its part, an unknown part, and a component type that the entity does not carry.
    /// </summary>
    [Theory]
    [InlineData("FakeImage.Missing", "has no field or property 'Missing'")]
    [InlineData("FakeImage.ReadOnly", "FakeImage.ReadOnly cannot be written")]
    [InlineData("FakeImage.Color", "name one of its parts")]
    [InlineData("FakeImage.Color.q", "TestColor has no field or property 'q'")]
    [InlineData("Nothing.Value", "which has no Nothing")]
    public void Properties_that_cannot_be_animated_are_reported_once_and_the_rest_plays(string property, string message)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var clip = new AnimationClip("bad", 1f);
        clip.AddCurve("", property, AnimationCurve.Constant(0f));
        // A sound curve next to the bad one. It must still be applied, which shows that one failed
        // binding does not drop the clip.
        clip.AddCurve("", "position.z", AnimationCurve.Constant(4f));
        var controller = new AnimatorController("Bad");
        controller.AddLayer("Base").AddState("Bad", clip);
        var (root, _, _) = Character(controller);
        root.AddComponent<FakeImage>();

        // Three frames rather than one, so that a warning repeated per frame would break the
        // Single check below.
        host.Run(3, DT);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(message, StringComparison.Ordinal));
        Assert.Equal(4f, root.Transform.LocalPosition.Z);
    }

    [Fact]
    public void Transform_curves_set_position_euler_quaternion_scale_and_active_flags()
    {
        using var host = new HeadlessHost();
        // A quarter turn about Y has x = z = 0 and y = w = sin 45°, so the two curves for y and w
        // describe the whole rotation as long as the arm's own x and z are zero.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var clip = new AnimationClip("all", 1f);
        clip.AddCurve("Body", "euler.y", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.AddCurve("Body/Arm", "rotation.y", AnimationCurve.Constant(q.Y));
        clip.AddCurve("Body/Arm", "rotation.w", AnimationCurve.Constant(q.W));
        clip.AddCurve("Body/Arm/Hand", "scale.x", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        clip.AddCurve("Body/Head", "active", AnimationCurve.Linear(0f, 1f, 0.5f, 0f));
        var controller = new AnimatorController("All");
        controller.AddLayer("Base").AddState("All", clip);
        var (root, _, _) = Character(controller);
        var body = root.Transform.Find("Body")!;

        // The active curve stands at 1 - 0.3333 / 0.5 = 0.33 here, and the head still counts as
        // active.
        host.Run(20, DT); // a third of a second: the head is still shown
        Assert.True(root.Transform.Find("Body/Head")!.Entity.ActiveSelf);
        host.Run(10, DT); // 0.5 s
        Assert.Equal(45f, body.LocalEulerAngles.Y, 2);
        // The dot product of two unit quaternions is close to 1 when they describe the same
        // rotation, which avoids comparing four components with rounding errors.
        Assert.True(Quaternion.Dot(q, root.Transform.Find("Body/Arm")!.LocalRotation) > 0.9999f);
        Assert.Equal(2f, root.Transform.Find("Body/Arm/Hand")!.LocalScale.X, 4);
        // An axis without a curve keeps the scale it had.
        Assert.Equal(1f, root.Transform.Find("Body/Arm/Hand")!.LocalScale.Y);
        // At 0.5 s the curve has reached its last key, 0, and that hides the head.
        Assert.False(root.Transform.Find("Body/Head")!.Entity.ActiveSelf);
    }

    [Fact]
    public void A_still_pose_does_not_mark_its_transforms_as_moved()
    {
        using var host = new HeadlessHost();
        // Start and end values are equal, so each sampled pose is the same although the clip keeps
        // running and looping.
        var clip = Clip("still", 1f, true, ("Body", "position.x", 2f, 2f), ("Body", "euler.y", -30f, -30f), ("Body", "scale.z", 3f, 3f));
        var controller = new AnimatorController("Still");
        controller.AddLayer("Base").AddState("Still", clip);
        var (root, _, _) = Character(controller);
        var body = root.Transform.Find("Body")!;

        // The first step may move the body from its rest pose to the clip's pose, so the version
        // is taken after it. From then on there is nothing new to write.
        host.Step(DT);
        int version = body.Version;
        host.Run(10, DT);
        Assert.Equal(version, body.Version);
        // The curve says -30 but the angle reads back as 330. Comparing the two numbers directly
        // would see a change in each frame, which is why a negative angle is part of this test.
        Assert.Equal(330f, body.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Euler_crossfades_take_the_short_way_round()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Turn");
        var layer = controller.AddLayer("Base");
        layer.AddState("Left", Hold("left", 1f, true, "euler.y", -10f));
        // 380 degrees is the same heading as 20. Blending the raw numbers -10 and 380 would give
        // 185 at the midpoint, while the short way gives 5.
        layer.AddState("Right", Hold("right", 1f, true, "euler.y", 350f + 30f));
        var (root, animator, _) = Character(controller);

        // Lets the Left state pose the character once before the fade starts.
        host.Step(DT);
        animator.CrossFade("Right", 0.2f);
        // Six frames are 0.1 s, half of the 0.2 s fade.
        host.Run(6, DT); // halfway between -10 and 20 degrees, not through 180
        Assert.Equal(5f, root.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Clips_and_controllers_are_described_by_plain_json()
    {
        // The spin curve names no interpolation, and the 90 degrees expected after a quarter of
        // its length hold only if the default is linear. The "get" clip leaves out Loop and is
        // expected to rest on its last key.
        const string json = """
        {
          "Name": "Coin",
          "Parameters": [ { "Name": "GetCoin", "Type": "Trigger" } ],
          "Layers": [ {
            "Name": "Base",
            "DefaultState": "Spin",
            "States": [
              { "Name": "Spin", "Clip": { "Name": "spin", "Length": 1, "Loop": true,
                  "Curves": [ { "Path": "", "Property": "euler.y", "Curve": { "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 360 } ] } } ] },
                "Transitions": [ { "To": "Get", "Conditions": [ { "Parameter": "GetCoin", "Mode": "If" } ] } ] },
              { "Name": "Get", "Clip": { "Name": "get", "Length": 0.25,
                  "Curves": [ { "Path": "Body", "Property": "position.y", "Curve": { "Interpolation": "Smooth", "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 0.25, "Value": 2 } ] } } ],
                  "Events": [ { "Time": 0.25, "FunctionName": "OnAttackEnd" } ] } }
            ]
          } ]
        }
        """;
        // The settings needed to read a controller from plain JSON: IncludeFields lets public
        // fields be filled, and the enum converter accepts names such as "Trigger" or "Smooth" in
        // place of numbers.
        var options = new JsonSerializerOptions { IncludeFields = true, Converters = { new JsonStringEnumConverter() } };
        var controller = JsonSerializer.Deserialize<AnimatorController>(json, options)!;
        controller.Validate();

        using var host = new HeadlessHost();
        var (root, animator, probe) = Character(controller);
        host.Run(15, DT);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 1);
        animator.SetTrigger("GetCoin");
        // The clip is 0.25 s or 15 frames long. The sixteenth frame carries it past its end, where
        // the value stays at 2 and the event placed at that very time must have fired exactly
        // once.
        host.Run(16, DT);
        Assert.Equal(2f, root.Transform.Find("Body")!.LocalPosition.Y, 4);
        Assert.Equal(nameof(EventProbe.OnAttackEnd), Assert.Single(probe.Calls).Name);
    }

    /// <summary>
    /// Each entry damages one thing in a fresh Fighter controller and gives a part of the expected
    /// message. The indices depend on the fixture: state 0 is Idle, with a transition on the
    /// DoAttack trigger, and state 1 is Attack, whose transition back has no conditions and so
    /// becomes invalid once its exit time is switched off.
    /// </summary>
    public static TheoryData<Action<AnimatorController>, string> BrokenControllers => new()
    {
        { c => c.Layers[0].States[0].Transitions[0].To = "Nowhere", "layer 'Base', transition from 'Idle': To 'Nowhere' is not a state of the layer" },
        { c => c.Layers[0].States[0].Transitions[0].Conditions[0].Parameter = "Typo", "condition on unknown parameter 'Typo'" },
        { c => c.Layers[0].States[0].Transitions[0].Conditions[0].Mode = AnimatorConditionMode.Greater, "condition Greater does not apply to Trigger parameter 'DoAttack'" },
        { c => c.Layers[0].States[1].Transitions[0].HasExitTime = false, "to 'Idle': needs conditions or an exit time" },
        { c => c.Layers[0].DefaultState = "Sleep", "DefaultState 'Sleep' is not a state of the layer" },
        { c => c.AddParameter("IsRun", AnimatorParameterType.Bool), "parameter 'IsRun' is declared twice" },
        { c => c.Layers.Clear(), "has no Layers" },
        { c => c.Layers[0].States[0].Transitions = null!, "state 'Idle': Transitions is null" },
        { c => c.Layers[0].States[1].Clip!.Curves[0].Property = "position", "state 'Attack': Animation clip 'attack': Curves[0].Property" },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void A_broken_controller_is_a_clear_error_and_its_animator_stays_still(Action<AnimatorController> breakIt, string message)
    {
        // Built anew for each case, because breakIt changes the controller in place.
        var controller = Fighter();
        breakIt(controller);
        var error = Assert.Throws<InvalidDataException>(controller.Validate);
        Assert.Contains("Animator controller 'Fighter'", error.Message);
        Assert.Contains(message, error.Message);

        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var (root, animator, _) = Character(controller);
        // A position that is neither the default nor set by a clip, so any write by the animator
        // would show.
        root.Transform.LocalPosition = new Vector3(7f, 0f, 0f);
        animator.SetTrigger("DoAttack");
        // The animator gets the broken controller without an exception. Over three frames it
        // leaves the transform alone and logs the problem a single time.
        host.Run(3, DT);
        Assert.Equal(7f, root.Transform.LocalPosition.X);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// A transform property needs an axis that exists for it, so w suits rotation but not position.
    /// Anything else must look like Type.Member, which a bare type name or an empty member name
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("position.w", "needs one axis: x, y or z")]
    [InlineData("rotation", "needs one axis: x, y, z or w")]
    [InlineData("Image", "neither a transform property")]
    [InlineData("Image..a", "neither a transform property")]
    public void A_clip_with_a_malformed_property_fails_validation(string property, string message)
    {
        var clip = new AnimationClip("broken", 1f);
        // AddCurve takes the malformed name without complaint. The error comes from Validate,
        // which names the clip and the curve's index.
        clip.AddCurve("Body", property, AnimationCurve.Constant(1f));
        var error = Assert.Throws<InvalidDataException>(clip.Validate);
        Assert.Contains("Animation clip 'broken': Curves[0].Property", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("events", "Events is null")]
    [InlineData("keys", "Curves[0] ('' position.x): Keys is null")]
    [InlineData("curve", "Curves[0] has no Curve")]
    public void A_clip_with_null_lists_fails_validation_and_a_graph_plays_it_as_empty(string hole, string message)
    {
        var clip = Clip("hollow", 1f, true, ("", "position.x", 3f, 3f));
        clip.AddEvent(0f, "Nothing");
        // Each case removes one list or object after the clip was built properly, the way a JSON
        // document with an explicit null could.
        switch (hole)
        {
            case "events": clip.Events = null!; break;
            case "keys": clip.Curves[0].Curve.Keys = null!; break;
            default: clip.Curves[0].Curve = null!; break;
        }
        Assert.Contains(message, Assert.Throws<InvalidDataException>(clip.Validate).Message);

        using var host = new HeadlessHost();
        var (root, animator, _) = Character(null);
        var graph = new AnimationGraph();
        // The graph drives the animator without a controller, so the clip reaches playback
        // although its validation has failed.
        graph.CreateOutput("Character", animator).Source = graph.CreateClip(clip);
        graph.Evaluate(0.5f);
        // Without events the curve is intact and sets x to 3. Without keys or without a curve
        // there is nothing to sample, and x ends at 0.
        Assert.Equal(hole == "events" ? 3f : 0f, root.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_clip_with_keys_out_of_order_fails_validation()
    {
        var clip = new AnimationClip("shuffled", 1f);
        // The constructor keeps the keys in the given order, neither sorting nor refusing them, so
        // Validate is where the mistake surfaces.
        clip.AddCurve("", "position.x", new AnimationCurve(CurveInterpolation.Linear, new Keyframe(0.5f, 0f), new Keyframe(0.25f, 1f)));
        var error = Assert.Throws<InvalidDataException>(clip.Validate);
        Assert.Contains("key 1 at time 0.25 comes before the previous key at 0.5", error.Message);
    }
}
