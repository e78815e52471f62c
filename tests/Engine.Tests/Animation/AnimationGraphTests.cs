/*
 * Tests graphs that are wired by hand instead of driven by a controller. Clip nodes feed a mixer
 * or layer mixer, which is the source of an output bound to an animator; Evaluate then advances
 * the connected clips and writes the blended pose to the animator's hierarchy. The tests mostly
 * call Evaluate themselves with chosen times, and step the host only where the graph competes with
 * the animator's own controller.
 */
using System.Numerics;
using Engine.Animation;
using static Engine.Tests.Animation.AnimationFixture;

namespace Engine.Tests.Animation;

public class AnimationGraphTests
{
    /// <summary>
    /// Wires a to input 0 and b to input 1, and leaves the weights to the caller; the nodes are
    /// returned so that tests can change speed and time.
    /// </summary>
    private static (AnimationGraph Graph, MixerNode Mixer, ClipNode A, ClipNode B) TwoClips(Animator animator, AnimationClip a, AnimationClip b, bool normalize)
    {
        var graph = new AnimationGraph("Motion");
        var mixer = graph.CreateMixer(2, normalize);
        var na = graph.CreateClip(a);
        var nb = graph.CreateClip(b);
        graph.Connect(na, mixer, 0);
        graph.Connect(nb, mixer, 1);
        graph.CreateOutput(animator.Entity.Name, animator).Source = mixer;
        return (graph, mixer, na, nb);
    }

    /// <summary>
    /// Normalised weights are divided by their sum. Otherwise the part missing up to 1 comes from
    /// the base pose: half of B gives 0.5 * 10 + 0.5 * 4 = 7.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 3f, 7.5f, 3f)]    // normalised: 0.25 and 0.75; only A sets y, so B's share of y is the base
    [InlineData(true, 1f, 0f, 0f, 0f)]
    [InlineData(false, 0.5f, 0f, 2f, 2f)]   // half of A over the base 4
    [InlineData(false, 0f, 0.5f, 7f, 4f)]   // half of B over the base; B leaves y alone
    [InlineData(false, 0f, 0f, 4f, 4f)]
    public void Mixer_weights_blend_the_poses_of_its_clips(bool normalize, float wa, float wb, float x, float y)
    {
        using var host = new HeadlessHost();
        var (root, animator, _) = Character(null);
        // The base must differ from 0, the value A holds, or its share in the blend could not be
        // seen.
        root.Transform.LocalPosition = new Vector3(4f, 4f, 0f);
        var a = Clip("a", 1f, true, ("", "position.x", 0f, 0f), ("", "position.y", 0f, 0f));
        var b = Hold("b", 1f, true, "position.x", 10f);
        var (graph, mixer, _, _) = TwoClips(animator, a, b, normalize);
        mixer.SetInputWeight(0, wa);
        mixer.SetInputWeight(1, wb);

        graph.Evaluate(0f);
        Assert.Equal(x, root.Transform.LocalPosition.X, 4);
        Assert.Equal(y, root.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Evaluate_advances_connected_clips_by_their_speed_looping_or_holding_the_end()
    {
        using var host = new HeadlessHost();
        var (root, animator, _) = Character(null);
        var slide = Clip("slide", 1f, false, ("", "position.x", 0f, 1f));
        var cycle = Clip("cycle", 1f, true, ("Body", "position.x", 0f, 1f));
        var (graph, mixer, a, b) = TwoClips(animator, slide, cycle, false);
        mixer.SetInputWeight(0, 1f);
        // Both clips can have full weight without normalising, because they move different
        // transforms.
        mixer.SetInputWeight(1, 1f);
        a.Speed = 2f;
        // Stays unconnected to show that Evaluate reaches only nodes that feed the output.
        var idle = graph.CreateClip(slide);

        graph.Evaluate(0.25f);
        Assert.Equal(0.5f, a.Time, 5);
        Assert.Equal(0.5f, root.Transform.LocalPosition.X, 4);
        Assert.Equal(0.25f, root.Transform.Find("Body")!.LocalPosition.X, 4);

        // The one-shot clip would stand at 0.5 + 2 * 1 = 2.5 s, beyond its length of 1; the loop
        // stands at 1.25 s.
        graph.Evaluate(1f);
        Assert.Equal(1f, root.Transform.LocalPosition.X, 4);                // one-shot holds its end
        Assert.Equal(0.25f, root.Transform.Find("Body")!.LocalPosition.X, 4); // the loop wrapped to 0.25
        Assert.Equal(0f, idle.Time);                                       // not connected: not advanced

        a.Speed = 0f;
        a.Time = 0.5f;
        // With speed 0 the time set by hand stays at 0.5, however much time is passed in.
        graph.Evaluate(0.5f);
        Assert.Equal(0.5f, root.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Layer_mixer_overrides_lower_layers_within_masks()
    {
        using var host = new HeadlessHost();
        var (root, animator, _) = Character(null);
        var graph = new AnimationGraph();
        var layers = graph.CreateLayerMixer(5);
        var lower = graph.CreateClip(Clip("lower", 1f, true, ("Body/Arm", "position.x", 1f, 1f), ("Body/Arm/Hand", "position.x", 1f, 1f), ("Body/Head", "position.x", 1f, 1f)));
        var upper = graph.CreateClip(Clip("upper", 1f, true, ("Body/Arm", "position.x", 5f, 5f), ("Body/Arm/Hand", "position.x", 5f, 5f), ("Body/Head", "position.x", 5f, 5f)));
        graph.Connect(lower, layers, 0);
        graph.Connect(upper, layers, 1);
        layers.SetInputWeight(0, 1f);
        // The mask names only the arm, yet Hand follows it as a descendant, while Head keeps the
        // value of the lower layer.
        layers.SetLayerMask(1, new AnimationMask("arm", "Body/Arm"));
        graph.CreateOutput("Character", animator).Source = layers;
        float X(string path) => root.Transform.Find(path)!.LocalPosition.X;

        graph.Evaluate(0f); // layer 1 still weighs 0
        Assert.Equal((1f, 1f, 1f), (X("Body/Arm"), X("Body/Arm/Hand"), X("Body/Head")));

        layers.SetInputWeight(1, 1f);
        graph.Evaluate(0f);
        Assert.Equal((5f, 5f, 1f), (X("Body/Arm"), X("Body/Arm/Hand"), X("Body/Head")));

        layers.SetInputWeight(1, 0.5f);
        layers.SetLayerMask(1, null);
        // A null mask lifts the limit, so Head now blends like the others: 1 + (5 - 1) * 0.5 = 3.
        graph.Evaluate(0f);
        Assert.Equal((3f, 3f, 3f), (X("Body/Arm"), X("Body/Arm/Hand"), X("Body/Head")));
    }

    [Fact]
    public void An_output_takes_the_animator_over_until_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorController("Own");
        controller.AddLayer("Base").AddState("Own", Hold("own", 1f, true, "position.x", 1f));
        var (root, animator, _) = Character(controller);
        host.Step();
        Assert.Equal(1f, root.Transform.LocalPosition.X);

        var graph = new AnimationGraph();
        var clip = graph.CreateClip(Hold("graph", 1f, true, "position.x", 9f));
        var output = graph.CreateOutput("Character", animator);
        output.Source = clip;
        graph.Evaluate(1f / 60f);
        // The host goes on stepping, but the animator's own state, which would write 1, must not
        // overwrite the graph's 9.
        host.Run(3);
        Assert.Equal(9f, root.Transform.LocalPosition.X);

        graph.Destroy();
        Assert.False(output.IsValid);
        Assert.False(clip.IsValid);
        // Once the output is gone, a single step is enough for the controller to write its pose
        // again.
        host.Step();
        Assert.Equal(1f, root.Transform.LocalPosition.X);
        Assert.Throws<InvalidOperationException>(() => graph.Evaluate(0f));
    }

    [Fact]
    public void Connections_are_checked_and_destroying_a_node_disconnects_it()
    {
        var graph = new AnimationGraph();
        var clip = new AnimationClip("c", 1f);
        var mixer = graph.CreateMixer(2, true);
        var top = graph.CreateLayerMixer(1);
        var a = graph.CreateClip(clip);
        var b = graph.CreateClip(clip);
        graph.Connect(a, mixer, 0);
        // The chain is now a to mixer to top; the rejected calls below must leave it unchanged.
        graph.Connect(mixer, top, 0);

        Assert.Throws<InvalidOperationException>(() => graph.Connect(b, mixer, 0));     // input taken
        Assert.Throws<InvalidOperationException>(() => graph.Connect(a, mixer, 1));     // a already feeds the mixer
        Assert.Throws<InvalidOperationException>(() => graph.Connect(top, top, 0));     // a cycle
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.Connect(b, mixer, 2));
        Assert.Throws<InvalidOperationException>(() => graph.Connect(b, new AnimationGraph().CreateMixer(1), 0));

        a.Destroy();
        Assert.False(a.IsValid);
        Assert.Null(mixer.GetInput(0));
        // Input 0 refused b before, and accepts it now because destroying a has freed it.
        graph.Connect(b, mixer, 0);
        graph.Disconnect(mixer, 0);
        // Disconnecting by the mixer's input also clears the link kept on the clip's side.
        Assert.Null(b.Consumer);
        // A destroyed node rejects use with an exception instead of ignoring the call.
        Assert.Throws<InvalidOperationException>(() => a.SetInputWeight(0, 1f));
    }
}
