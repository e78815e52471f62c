using BenchmarkDotNet.Attributes;

namespace Bench.Physics;

/// <summary>
/// One physics step of a stage littered with cut pieces resting on the ground, with the sword's trigger touching a
/// few of them: the engine's step (sync, Jitter step, overlap pass, callbacks) beside the bare Jitter2 step of the
/// engine's own Jitter world (the same bodies and contacts, without the engine around it), and beside the same scene
/// built directly on Jitter, its pieces placed where the engine's came to rest. The difference to the baseline is the
/// engine's own share; asleep, it should not grow with the number of pieces.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
[MemoryDiagnoser]
public class RestingPiecesBenchmark
{
    private const int SETTLE_STEPS = 400;

    private PieceScene m_Scene = null!;

    [Params(100, 300, 1000, 3000)]
    public int Pieces { get; set; }

    /// <summary>Whether resting bodies may fall asleep (they do in the game; awake they keep solving contacts).</summary>
    [Params(true, false)]
    public bool Sleeping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Scene = new PieceScene(Pieces, Sleeping);
        m_Scene.Settle(SETTLE_STEPS);
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareJitterStep() => m_Scene.Physics.JitterWorld.Step(PieceScene.STEP, false);

    [Benchmark(Description = "Jitter2 world built alone")]
    public void SeparateJitterStep() => m_Scene.Bare.Step(PieceScene.STEP, false);

    [Benchmark(Description = "engine physics step")]
    public void EngineStep() => m_Scene.Physics.Step(PieceScene.STEP);

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();
}
