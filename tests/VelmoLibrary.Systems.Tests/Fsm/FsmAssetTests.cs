/*
 * Covers the data side of the state machine: editing a global parameter pack, copying a flow into
 * its runtime form, and giving a newly made flow to a controller. The pack tests change the list
 * through the pack's methods and read back names and fields. The runtime tests check what the copy
 * shares with its source flow and what it keeps for itself.
 */
using Engine;
using static VelmoLibrary.FsmFlow;

namespace VelmoLibrary.Systems.Tests.Fsm;

public class FsmAssetTests
{
    private static string[] Names(FsmParameterPack pack) => pack.Parameters.Select(p => p.m_Name).ToArray();

    /// <summary>
    /// The incoming "hp" is dropped although its type differs, and so is the second "speed", which
    /// repeats a name from the same batch. "Speed" is kept because names are case-sensitive.
    /// </summary>
    [Fact]
    public void Pack_adds_each_name_once_and_copies_without_references()
    {
        var pack = FlowBuilder.MakePack(("hp", E_PARAMETER_TYPE.INT));
        var incoming = new List<Parameter>
        {
            new() { m_Name = "hp", m_Type = E_PARAMETER_TYPE.FLOAT },
            new() { m_Name = "speed", m_Type = E_PARAMETER_TYPE.FLOAT, m_FloatValue = 2f, m_ReferenceIndex = 3 },
            new() { m_Name = "speed", m_Type = E_PARAMETER_TYPE.INT },
            new() { m_Name = "Speed", m_Type = E_PARAMETER_TYPE.BOOL },
        };

        pack.AddParameters(incoming);

        Assert.Equal(["hp", "speed", "Speed"], Names(pack));
        Assert.Equal(E_PARAMETER_TYPE.INT, pack.Parameters[0].m_Type);
        var speed = pack.Parameters[1];
        Assert.NotSame(incoming[1], speed);
        // The copy keeps type and value but has its reference index reset to -1, while the source
        // still holds 3.
        Assert.Equal((E_PARAMETER_TYPE.FLOAT, 2f, -1, 3), (speed.m_Type, speed.m_FloatValue, speed.m_ReferenceIndex, incoming[1].m_ReferenceIndex));
        Assert.False(pack.Contains("HP"));
    }

    /// <summary>
    /// AddNewParameter does not look for duplicates, so two calls leave two entries of the same
    /// name, which are then renamed to tell them apart.
    /// </summary>
    [Fact]
    public void Pack_new_parameters_swaps_and_removal()
    {
        var pack = new FsmParameterPack();
        pack.AddNewParameter();
        pack.AddNewParameter();
        Assert.Equal(["parameter", "parameter"], Names(pack));
        Assert.All(pack.Parameters, p => Assert.Equal((E_PARAMETER_TYPE.BOOL, -1), (p.m_Type, p.m_ReferenceIndex)));

        pack.Parameters[0].m_Name = "a";
        pack.Parameters[1].m_Name = "b";
        pack.AddParameters([new Parameter { m_Name = "c" }]);
        // Equal, negative and past-the-end indexes must leave the order alone without throwing.
        foreach (var (i, j) in new[] { (2, 2), (-1, 0), (0, 3) }) pack.Swap(i, j);
        Assert.Equal(["a", "b", "c"], Names(pack));
        pack.Swap(0, 2);
        Assert.Equal(["c", "b", "a"], Names(pack));

        pack.RemoveParameter(1);
        Assert.Equal(["c", "a"], Names(pack));
        // Two parameters are left, so index 2 is just past the end; removal throws where Swap
        // ignores a bad index.
        Assert.Throws<ArgumentOutOfRangeException>(() => pack.RemoveParameter(2));
    }

    /// <summary>
    /// Changing a value or the tag on the runtime copy must not reach the flow, which could
    /// otherwise carry one run's state into the next. The callback is the same delegate in both.
    /// </summary>
    [Fact]
    public void A_runtime_copy_has_its_own_values_and_shares_callbacks()
    {
        ConditionEventHandler callback = (_, _) => true;
        var flow = new FlowBuilder("main").Param("n", E_PARAMETER_TYPE.INT).Param("cb", E_PARAMETER_TYPE.CALLBACK).State("A").Build();
        flow.m_Parameters[1].m_CallbackFunction = callback;

        var runtime = new FsmFlowRuntime(flow);
        runtime.Parameters![0].m_IntValue = 4;
        runtime.Tag = "renamed";

        Assert.Equal((0, "main"), (flow.m_Parameters[0].m_IntValue, flow.GetTag()));
        Assert.Same(callback, runtime.Parameters[1].m_CallbackFunction);
        Assert.Same(flow, runtime.FsmFlow);
    }

    /// <summary>
    /// The C# reference is still there after the engine object is destroyed, so this shows that a
    /// destroyed flow is treated like a missing one instead of being read.
    /// </summary>
    [Fact]
    public void A_runtime_copy_of_an_absent_flow_has_no_tag_or_parameters()
    {
        var flow = new FlowBuilder("main").State("A").Build();
        EngineObject.DestroyImmediate(flow);

        var runtime = new FsmFlowRuntime(flow);

        Assert.Null(runtime.Tag);
        Assert.Null(runtime.Parameters);
    }

    /// <summary>
    /// No tag, parameters or packs are set, so the defaults must be usable as they are. The first
    /// state in the list is the one entered, and without transitions the tick leaves the controller
    /// there.
    /// </summary>
    [Fact]
    public void A_new_flow_is_ready_for_a_controller()
    {
        var flow = new FsmFlow();
        flow.StateAssets.Add(new FsmStateAsset { State = FsmFlow.State.CreateRootState() });
        flow.StateAssets.Add(new FsmStateAsset { State = FsmFlow.State.CreateAnyState() });

        var fsm = FlowBuilder.Controller(flow);
        fsm.CallUpdate();

        Assert.Empty(flow.GlobalParameterPacks);
        Assert.Equal(("", "Root", E_STATE_TYPE.ANY), (fsm.GetCurrentFlowTag(), fsm.GetCurrentStateInfo().m_Name, flow.StateAssets[1].m_Type));
    }
}
