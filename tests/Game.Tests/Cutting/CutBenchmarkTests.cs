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
        m_Host.Run(61);
        Assert.Equal(60, panel.fps2);
        DebugGui.RunFrame(m_Host.World);
        Assert.Equal("60", DebugGui.LastFrame[0].Text);
    }

    [Fact]
    public void Each_press_cuts_the_same_character_again_and_destroy_all_clears_the_scene()
    {
        CutBenchmarkScene.Create();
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
        Assert.Contains(DebugGui.LastFrame, i => i.Kind == DebugGuiItemKind.Label && i.Text == cutter.watch + "ms");

        Click("destroy all");
        Assert.Equal(0, Count(CutBenchmarkScene.TEMPLATE_NAME + "(Clone)"));
        Assert.Equal(0, Count("RightRoot"));
        Assert.Empty(m_Host.World.FindComponents<Test>());
        Assert.Equal(["create", "destroy all"], Buttons());
    }

    [Fact]
    public void A_marked_object_without_a_parent_is_removed_itself()
    {
        CutBenchmarkScene.Create();
        var loose = new Entity("Loose");
        loose.AddComponent<Test>();

        Click("destroy all");

        Assert.False(EngineObject.IsAlive(loose));
        Assert.Equal(1, Count("CutBenchmark"));
    }
}
