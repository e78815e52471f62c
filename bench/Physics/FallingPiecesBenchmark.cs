using BenchmarkDotNet.Attributes;

namespace Bench.Physics;

/// <summary>
/// One second of physics (50 steps) while cut pieces fall onto the ground and land at staggered times, each landing a
/// new contact with its collision callbacks: the engine's steps beside the bare Jitter2 steps of the same scene. Each
/// iteration lifts the pieces back to their drop poses first. Divide by 50 for one step.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12, invocationCount: 1)]
[MemoryDiagnoser]
public class FallingPiecesBenchmark
{
    public const int STEPS = 50;

    private PieceScene m_Scene = null!;

    [Params(100, 300, 1000, 3000)]
    public int Pieces { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Scene = new PieceScene(Pieces, sleeping: true);
        // A first fall grows the contact pools and the engine's buffers: what follows is the steady state.
        m_Scene.Lift();
        m_Scene.Settle(STEPS * 2);
    }

    [IterationSetup]
    public void LiftPieces() => m_Scene.Lift();

    [Benchmark(Baseline = true, Description = "bare Jitter2, 50 steps")]
    public void BareJitterFall()
    {
        for (int i = 0; i < STEPS; i++) m_Scene.Bare.Step(PieceScene.STEP, false);
    }

    [Benchmark(Description = "engine physics, 50 steps")]
    public void EngineFall()
    {
        for (int i = 0; i < STEPS; i++) m_Scene.Physics.Step(PieceScene.STEP);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();
}
