/*
 * Times the collision system's push pass at one and four sub-steps against a hand-written loop
 * over the same shapes. Setup fills the shared collider list, registers a counting handler and
 * flattens the colliders' circles into an array for the baseline. The benchmarks return their
 * counts, so the measured work has a result that is used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VelmoLibrary;

namespace Bench.Collision2D;

/// <summary>
/// The push pass over a crowd of moving two-circle colliders, beside the floor of running the same circle tests
/// directly on ready world circles. Neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class CollisionPassBenchmark
{
    private const int COLLIDERS = 24;

    private readonly List<CollisionCollider2D> m_Colliders = new();
    private readonly List<CollisionSystem.Collider2DEventHandler> m_Handlers = new();
    private Circle2D[] m_WorldCircles = [];
    private int m_Events;

    [GlobalSetup]
    public void Setup()
    {
        m_Handlers.Add((_, _) => m_Events++);
        var rng = new Random(7);
        for (int i = 0; i < COLLIDERS; i++)
        {
            var collider = new CollisionCollider2D();
            // The two circles have centres 0.8 apart and radii adding up to 1, so they overlap and
            // form one capsule-like body 1.8 long.
            collider.AddPrimitive(new Circle2D(new Vector2(-0.4f, 0f), 0.5f));
            collider.AddPrimitive(new Circle2D(new Vector2(0.4f, 0f), 0.5f));
            var pos = new Vector2(rng.NextSingle() * 10f, rng.NextSingle() * 10f);
            collider.UpdateCollider(pos, rng.NextSingle() * 360f);
            // The second update shifts the collider by about 0.32 and gives it a new angle, so it
            // has moved since the first.
            collider.UpdateCollider(pos + new Vector2(0.3f, 0.1f), rng.NextSingle() * 360f);
            collider.UpdatePrimitives();
            m_Colliders.Add(collider);
        }
        // Must follow UpdatePrimitives in the loop above. Collider i ends up at indices 2i and 2i
        // + 1, which the baseline's indexing depends on; adding a third primitive would break it.
        m_WorldCircles = m_Colliders.SelectMany(c => c.GetPrimitives()).Select(p => p.GetCircle()).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int DirectCircleTests()
    {
        var info0 = default(MathExt.IntersectInfo);
        var info1 = default(MathExt.IntersectInfo);
        int hits = 0;
        for (int i = 0; i < COLLIDERS; i++)
        {
            // Starting after i visits each pair once and skips a collider against itself: 24
            // colliders give 276 pairs, and four circle tests each make 1104.
            for (int j = i + 1; j < COLLIDERS; j++)
            {
                for (int p = 0; p < 2; p++)
                {
                    for (int q = 0; q < 2; q++)
                    {
                        if (MathExt.FindIntersection(m_WorldCircles[2 * i + p], m_WorldCircles[2 * j + q], ref info0, ref info1)) hits++;
                    }
                }
            }
        }
        return hits;
    }

    [Benchmark]
    public int PushPassOneSubStep()
    {
        // The handler adds to a field that outlives the call, so without this reset the result
        // would grow with each invocation.
        m_Events = 0;
        CollisionSystem.ExecuteCollider2DWithIteration(m_Colliders, 1, null, m_Handlers);
        return m_Events;
    }

    [Benchmark]
    public int PushPassFourSubSteps()
    {
        m_Events = 0;
        CollisionSystem.ExecuteCollider2DWithIteration(m_Colliders, 4, null, m_Handlers);
        return m_Events;
    }
}
