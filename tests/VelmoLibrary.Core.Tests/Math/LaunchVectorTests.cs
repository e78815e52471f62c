using System.Numerics;
using static VelmoLibrary.MathExt;

namespace VelmoLibrary.Core.Tests.MathCore;

public class LaunchVectorTests
{
    private const float Gravity = -9.81f;

    public static TheoryData<float, Vector3> ReachableTargets => new()
    {
        { 10f, new Vector3(10, 0, 0) },
        { 15f, new Vector3(5, 3, -8) },
        { 20f, new Vector3(-12, -4, 7) },
        { 12f, new Vector3(0, 5, 4) },
        { 30f, new Vector3(40, -20, 30) },
    };

    [Theory]
    [MemberData(nameof(ReachableTargets))]
    public void Both_launch_velocities_fly_to_the_target(float speed, Vector3 target)
    {
        var velocities = ParabolicVec(speed, target, Gravity);
        Assert.Equal(2, velocities.Length);
        foreach (var velocity in velocities)
        {
            MathAssert.Near(speed, velocity.Length(), 1e-3f);
            AssertFliesTo(velocity, target, Gravity);
        }
        // Steeper first.
        Assert.True(Elevation(velocities[0]) > Elevation(velocities[1]));
    }

    [Fact]
    public void Level_throw_at_ten_metres_has_the_two_known_angles()
    {
        var velocities = ParabolicVec(10f, new Vector3(10, 0, 0), Gravity);
        MathAssert.Near(50.59f, Elevation(velocities[0]), 0.01f);
        MathAssert.Near(39.41f, Elevation(velocities[1]), 0.01f);
        Assert.Equal(0f, velocities[0].Z);
    }

    [Theory]
    [InlineData(1f, 100f, 0f, 0f, Gravity)]   // out of reach
    [InlineData(10f, 0f, 3f, 0f, Gravity)]    // straight above
    [InlineData(10f, 0f, -3f, 0f, Gravity)]   // straight below
    [InlineData(0f, 5f, 0f, 0f, Gravity)]     // no speed
    // Without gravity there is no parabola; the quadratic would otherwise give a NaN velocity for a target above.
    [InlineData(10f, 5f, 2f, 0f, 0f)]
    [InlineData(10f, 5f, 0f, 0f, 0f)]
    [InlineData(10f, 5f, -2f, 0f, 0f)]
    public void No_solution_gives_an_empty_array(float speed, float x, float y, float z, float g)
        => Assert.Empty(ParabolicVec(speed, new Vector3(x, y, z), g));

    [Fact]
    public void Random_reachable_targets_are_hit_by_both_solutions()
    {
        var random = new Random(1234);
        for (int i = 0; i < 200; i++)
        {
            var target = MathAssert.RandomVector(random, 30f);
            if (new Vector2(target.X, target.Z).Length() < 0.5f) continue;
            float least = MathF.Sqrt(-Gravity * (target.Length() + target.Y));
            float speed = least * (1.05f + (float)random.NextDouble());
            var velocities = ParabolicVec(speed, target, Gravity);
            Assert.Equal(2, velocities.Length);
            foreach (var velocity in velocities) AssertFliesTo(velocity, target, Gravity);
        }
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(1f, 6f, 4f, -3f)]
    [InlineData(25f, 6f, 4f, -3f)]   // the minimum speed is higher than the least sufficient one
    [InlineData(0f, -20f, -15f, 2f)]
    public void Auto_speed_is_one_percent_over_what_is_needed(float vMin, float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        float least = MathF.Sqrt(-Gravity * (target.Length() + target.Y));
        float expected = MathF.Max(least, vMin) * 1.01f;
        var velocities = ParabolicVecAuto(vMin, target, Gravity);
        Assert.Equal(2, velocities.Length);
        foreach (var velocity in velocities)
        {
            MathAssert.Near(expected, velocity.Length(), expected * 1e-4f);
            AssertFliesTo(velocity, target, Gravity);
        }
        Assert.NotEqual(velocities[0], velocities[1]);
    }

    private static float Elevation(Vector3 v) => MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI;

    /// <summary>Steps the flight at 1/600 s until it passes the target's horizontal distance, then checks the point there.</summary>
    private static void AssertFliesTo(Vector3 velocity, Vector3 target, float g)
    {
        double dt = 1.0 / 600.0;
        double px = 0, py = 0, pz = 0, vy = velocity.Y;
        double horizontal = new Vector2(target.X, target.Z).Length();
        double across = new Vector2(velocity.X, velocity.Z).Length();
        for (int step = 0; step < 600 * 60; step++)
        {
            double nextX = px + velocity.X * dt;
            double nextZ = pz + velocity.Z * dt;
            if (Math.Sqrt(nextX * nextX + nextZ * nextZ) >= horizontal)
            {
                // The rest of the way within this step.
                double remaining = (horizontal - Math.Sqrt(px * px + pz * pz)) / across;
                px += velocity.X * remaining;
                pz += velocity.Z * remaining;
                py += vy * remaining + 0.5 * g * remaining * remaining;
                double miss = Math.Sqrt(Math.Pow(px - target.X, 2) + Math.Pow(py - target.Y, 2) + Math.Pow(pz - target.Z, 2));
                Assert.True(miss < 2e-3 * Math.Max(1, target.Length()), $"velocity {velocity} misses {target} by {miss}");
                return;
            }
            px = nextX;
            pz = nextZ;
            py += vy * dt + 0.5 * g * dt * dt;
            vy += g * dt;
        }
        Assert.Fail($"velocity {velocity} never reaches {target}");
    }
}
