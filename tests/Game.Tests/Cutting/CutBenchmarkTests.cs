/*
 * Plays the cut benchmark scene without a window and reads its debug GUI back as a list of drawn
 * items. The constructor fixes the screen size, starts a host and puts a hand-driven pointer into
 * the static DebugGui.PointerSource, which Dispose clears again. Buttons and Click draw GUI frames
 * themselves, because DebugGui.LastFrame shows only what the latest frame drew. One test drops the
 * manual pointer and sends a timed touch script through the world instead.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Cutting;

public sealed class CutBenchmarkTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly ManualPointerSource m_Pointer = new();

    public CutBenchmarkTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        m_Host = new HeadlessHost();
        DebugGui.PointerSource = m_Pointer;
    }

    /// <summary>
    /// The pointer source is static, so leaving it set would hand this test's pointer to whatever
    /// draws the GUI next.
    /// </summary>
    public void Dispose()
    {
        DebugGui.PointerSource = null;
        m_Host.Dispose();
    }

    private string[] Buttons()
    {
        DebugGui.RunFrame(m_Host.World);
        return DebugGui.LastFrame.Where(i => i.Kind == DebugGuiItemKind.Button).Select(i => i.Text).ToArray();
    }

    /// <summary>
    /// Draws once to find where the item is now, then gives press and release a frame each so the
    /// GUI sees both states. The closing step lets the world carry out what the click asked for.
    /// Throws if no item has the text.
    /// </summary>
    private void Click(string text)
    {
        DebugGui.RunFrame(m_Host.World);
        var centre = DebugGui.LastFrame.First(i => i.Text == text).Rect.Center;
        m_Pointer.Press(centre);
        DebugGui.RunFrame(m_Host.World);
        m_Pointer.Release(centre);
        DebugGui.RunFrame(m_Host.World);
        m_Host.Step();
    }

    private int Count(string name) => m_Host.World.AllEntities(false).Count(e => e.Name == name);

    [Fact]
    public void The_frame_counter_shows_zero_in_the_first_second_and_the_rate_after_it()
    {
        var panel = CutBenchmarkScene.Create();

        m_Host.Run(59);
        Assert.Equal(0, panel.fps2);
        // 59 and 61 steps make 120, far enough for a full second's count to replace the initial
        // zero.
        m_Host.Run(61);
        Assert.Equal(60, panel.fps2);
        DebugGui.RunFrame(m_Host.World);
        Assert.Equal("60", DebugGui.LastFrame[0].Text);
    }

    [Fact]
    public void Each_press_cuts_the_same_character_again_and_destroy_all_clears_the_scene()
    {
        CutBenchmarkScene.Create();
        // Starting from a cleared scene makes the exact button lists and counts below independent
        // of what Create puts there.
        Click("destroy all");
        Assert.Equal(["create", "destroy all"], Buttons());

        Click("create");
        Assert.Equal(1, Count(CutBenchmarkScene.TEMPLATE_NAME + "(Clone)"));
        Assert.Equal(["create", "destroy all", "test 0 cut"], Buttons());

        Click("test 0 cut");
        Click("test 0 cut");

        // right halves carry the marker, not the cutter, so the list of cut buttons stays as it was
        Assert.Equal(["create", "destroy all", "test 0 cut"], Buttons());
        var halves = m_Host.World.FindComponents<Test>();
        Assert.Equal(2, halves.Length);
        Assert.All(halves, h => Assert.Equal("RightRoot", h.Transform.Parent!.Entity.Name));
        Assert.All(halves, h => Assert.True(h.Entity.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.VertexCount > 0));
        var cutter = m_Host.World.FindComponent<Test1>()!;
        Assert.Equal("Body(cut1)(cut1)", cutter.Entity.Name);
        Assert.Matches("^[0-9]+$", cutter.watch);
        // Reads the frame drawn by the Buttons call above, which came after both cuts and so shows
        // the latest time.
        Assert.Contains(DebugGui.LastFrame, i => i.Kind == DebugGuiItemKind.Label && i.Text == cutter.watch + "ms");

        Click("destroy all");
        Assert.Equal(0, Count(CutBenchmarkScene.TEMPLATE_NAME + "(Clone)"));
        Assert.Equal(0, Count("RightRoot"));
        Assert.Empty(m_Host.World.FindComponents<Test>());
        Assert.Equal(["create", "destroy all"], Buttons());
    }

    [Fact]
    public void A_touch_script_presses_create_twice_and_cuts_each_character_which_stand_apart_below_the_list()
    {
        // the debug GUI follows the input module's pointer, as the rest of the engine does
        DebugGui.PointerSource = null;
        CutBenchmarkScene.Create();
        void Frame() => m_Host.World.Step(1f / 60f, () => DebugGui.RunFrame(m_Host.World));
        Frame();
        Vector2 At(string button) => DebugGui.LastFrame.First(i => i.Text == button).Rect.Center;
        var create = At("create");
        // the first cut button comes under "destroy all" and the first character's label; the second, two rows lower
        var firstCut = create - new Vector2(0, 3 * (DebugGui.RowHeight + MathF.Round(4f * DebugGui.Scale)));
        var secondCut = firstCut - new Vector2(0, 2 * (DebugGui.RowHeight + MathF.Round(4f * DebugGui.Scale)));
        float t = Time.RealtimeSinceStartup;
        // Script times are absolute, hence the offset t. A tap holds for 0.1 s, and invariant
        // formatting keeps the decimal point whatever the machine's culture.
        string Tap(float at, Vector2 p) => FormattableString.Invariant($"{t + at:0.###} press 0 {p.X} {p.Y}\n{t + at + 0.1f:0.###} release 0\n");
        TouchScriptSource.Attach(m_Host.World, TouchScript.Parse(Tap(0.2f, create) + Tap(0.6f, create) + Tap(1.0f, firstCut) + Tap(1.4f, secondCut)));
        // 120 frames of 1/60 s cover 2 s, past the last release at 1.5 s.
        for (int i = 0; i < 120; i++) Frame();

        var characters = m_Host.World.FindComponents<Test1>();
        Assert.Equal(2, characters.Length);
        Assert.All(characters, c => Assert.Matches("^[0-9]+$", c.watch));
        Assert.Equal(2, m_Host.World.FindComponents<Test>().Length);
        Assert.Equal(["create", "destroy all", "test 0 cut", "test 1 cut"],
            DebugGui.LastFrame.Where(i => i.Kind == DebugGuiItemKind.Button).Select(i => i.Text));

        // side by side, both in the picture and below the list of buttons
        var roots = characters.Select(c => c.Transform.Parent!.Position).ToArray();
        Assert.Equal(Test2.CHARACTER_SPACING, MathF.Abs(roots[1].X - roots[0].X), 4);
        var list = DebugGui.LastFrame.First(i => i.Kind == DebugGuiItemKind.ScrollView).Rect;
        foreach (var root in roots)
        {
            var head = Camera.Main!.WorldToScreenPoint(root + new Vector3(0, 1.7f, 0));
            Assert.InRange(head.X, 0f, Screen.Width);
            // With y growing upwards, list.Min.Y is the lower edge of the button list, so the head
            // has to lie beneath it.
            Assert.InRange(head.Y, 0f, list.Min.Y);
        }
    }

    [Fact]
    public void A_marked_object_without_a_parent_is_removed_itself()
    {
        CutBenchmarkScene.Create();
        var loose = new Entity("Loose");
        loose.AddComponent<Test>();

        Click("destroy all");

        Assert.False(EngineObject.IsAlive(loose));
        // The scene's own CutBenchmark object has to survive the clearing.
        Assert.Equal(1, Count("CutBenchmark"));
    }
}
