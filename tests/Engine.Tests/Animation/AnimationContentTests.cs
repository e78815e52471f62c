/*
 * Follows animation content from JSON text to played frames. The test writes a clip, a controller
 * that refers to it and a template that refers to the controller into a temporary folder, loads
 * them through ContentLoader and steps a HeadlessHost. References between the documents are paths
 * relative to that folder, without the .json extension. The constructor prepares the folder and
 * the type names, and Dispose deletes the folder.
 */
using Engine.Animation;
using Engine.Content;

namespace Engine.Tests.Animation;

/// <summary>The shape in which content documents describe clips, controllers and animators.</summary>
public sealed class AnimationContentTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "animation-content-" + Guid.NewGuid().ToString("N"));

    public AnimationContentTests()
    {
        Directory.CreateDirectory(m_Root);
        // Lets the template below name EventProbe, a behaviour of this test assembly, as a
        // component type.
        ContentTypes.Register(typeof(AnimationContentTests).Assembly);
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private void Write(string relative, string json)
    {
        var path = Path.Combine(m_Root, relative);
        // The relative paths contain subfolders, and WriteAllText does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void A_template_animator_loads_its_controller_and_clips_and_plays_them()
    {
        Write("Animations/fighter_attack.json", """
        { "type": "AnimationClip", "fields": {
            "Length": 0.5,
            "Curves": [
              { "Path": "", "Property": "position.x", "Curve": { "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 0.5, "Value": 2 } ] } },
              { "Path": "Body", "Property": "euler.z", "Curve": { "Interpolation": "Smooth", "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 0.5, "Value": 90 } ] } }
            ],
            "Events": [ { "Time": 0.5, "FunctionName": "OnAttackEnd" } ] } }
        """);
        // Shows both ways to give a state its clip: Idle holds it inline with its own name, Attack
        // refers to a document.
        Write("Animators/fighter.json", """
        { "type": "AnimatorController", "fields": {
            "Parameters": [ { "Name": "DoAttack", "Type": "Trigger" }, { "Name": "IsRun", "Type": "Bool" } ],
            "Layers": [ {
              "Name": "Base",
              "States": [
                { "Name": "Idle",
                  "Clip": { "type": "AnimationClip", "name": "fighter_idle", "fields": { "Length": 1, "Loop": true } },
                  "Transitions": [ { "To": "Attack", "Conditions": [ { "Parameter": "DoAttack", "Mode": "If" } ] } ] },
                { "Name": "Attack", "Clip": { "asset": "Animations/fighter_attack" },
                  "Transitions": [ { "To": "Idle", "HasExitTime": true, "ExitTime": 1, "Duration": 0.1 } ] }
              ] } ] } }
        """);
        // The child must be called Body, because the clip's second curve addresses it by that
        // path.
        Write("Templates/Fighter.json", """
        { "name": "Fighter",
          "components": [
            { "type": "Animator", "fields": { "Controller": { "asset": "Animators/fighter" } } },
            { "type": "EventProbe" } ],
          "children": [ { "name": "Body" } ] }
        """);

        using var host = new HeadlessHost();
        var loader = new ContentLoader(m_Root);
        var controller = loader.LoadAsset<AnimatorController>("Animators/fighter");
        controller.Validate();
        Assert.Equal("fighter_idle", controller.Layers[0].States[0].Clip!.Name);
        // The clip document has no name of its own; the expected one equals its file name.
        Assert.Equal("fighter_attack", controller.Layers[0].States[1].Clip!.Name);

        var fighter = EngineObject.Instantiate(loader.LoadTemplate("Templates/Fighter"));
        var animator = fighter.GetComponent<Animator>()!;
        var probe = fighter.GetComponent<EventProbe>()!;
        host.Step();
        // The trigger is taken in the next step, so this is the frame in which Attack starts at
        // time 0.
        int start = Time.FrameCount + 1;
        animator.SetTrigger("DoAttack");
        host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack"));
        host.Run(30);
        // Thirty steps after that frame the clip reaches 0.5 s, its length and the time of its
        // event.
        Assert.Equal(start + 30, Assert.Single(probe.Calls).Frame);
        Assert.Equal(90f, fighter.Transform.Find("Body")!.LocalEulerAngles.Z, 2);
        // Exit time 1 is met in the same frame, and the 0.1 s fade back to Idle has only just
        // begun, so Body still stands at 90 degrees.
        Assert.True(animator.IsInTransition(0));
    }
}
