/*
 * Loads the door flow document from the game's content folder and plays one full open and close
 * cycle through a controller, while a listener records the states entered.
 */
using Engine;
using Engine.Content;

namespace VelmoLibrary.Systems.Tests.Fsm;

public class FsmContentTests
{
    /// <summary>
    /// Walks up from the test binaries until a folder holds game/Content/Fsm, so the test needs
    /// that folder somewhere above its output folder.
    /// </summary>
    private static ContentLoader GameContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "Content");
            if (Directory.Exists(Path.Combine(candidate, "Fsm"))) return new ContentLoader(candidate);
        }
        throw new DirectoryNotFoundException("game/Content/Fsm not found above the test folder.");
    }

    [Fact]
    public void The_door_flow_loads_and_runs_from_its_document()
    {
        using var host = new HeadlessHost();
        host.Step(0.25f);
        var flow = GameContent().LoadAsset<FsmFlow>("Fsm/door");
        var fsm = FlowBuilder.Controller(flow);
        var entered = new List<string>();
        fsm.AddListenerOnEnterState(f => entered.Add(f.GetCurrentStateInfo().m_Name!));
        fsm.CallUpdate();

        // Locked: the trigger is spent without opening.
        fsm.SetParameter("open", true, "door");
        fsm.CallUpdate();
        fsm.SetParameter("locked", false);
        fsm.SetParameter("open", true);
        // Nine ticks of 0.25 s, 2.25 s in all, must be enough to pass through Opening and Open and
        // return to Closed.
        for (int i = 0; i < 9; i++) fsm.CallUpdate();

        Assert.Equal(("door", "door"), (flow.Name, fsm.GetCurrentFlowTag()));
        Assert.Equal(["Closed", "Opening", "Open", "Closed"], entered);
    }
}
