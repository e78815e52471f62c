/*
 * Feeds one bad number at a time into a crate through a setter or force call and checks that the
 * damage stays there. Each case settles a small scene, starts capturing the log, repeats the same
 * bad input for 30 frames and then runs 60 more without it. The log must hold one warning in
 * total, and a second body that was never touched must still fall and land, which shows the world
 * kept stepping.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

/// <summary>Numbers that are not finite never reach the physics world: the setter refuses them and says so once.</summary>
public class NonFiniteInputTests
{
    /// <summary>
    /// Finite on its own, since float reaches about 3.4e38, so it passes a plain finiteness check.
    /// It overflows only once summed or scaled.
    /// </summary>
    private static readonly Vector3 ms_Huge = new(-3e38f, 0f, 0f);
    private static readonly Vector3 ms_NaN = new(float.NaN, 0f, 0f);

    [Theory]
    [InlineData("velocity")]
    [InlineData("angular velocity")]
    [InlineData("force")]
    [InlineData("acceleration")]
    [InlineData("impulse")]
    [InlineData("velocity change")]
    [InlineData("dynamic position")]
    [InlineData("kinematic position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("box size")]
    [InlineData("box centre")]
    public void A_value_that_is_not_finite_is_refused_with_one_warning_naming_the_object_and_the_world_steps_on(string input)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // Both position cases share one assignment below and differ only in this flag.
        var box = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), body: true, kinematic: input == "kinematic position");
        var body = box.GetComponent<Rigidbody>()!;
        var other = PhysicsScene.Box("Bystander", new Vector3(3f, 2f, 0f), body: true);
        scene.Run(10);
        // Capture starts after the settling frames, so only what the bad input causes is counted.
        using var log = Log.Capture();

        for (int frame = 0; frame < 30; frame++)
        {
            switch (input)
            {
                case "velocity": body.Velocity = ms_NaN; break;
                case "angular velocity": body.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f); break;
                case "force": body.AddForce(ms_NaN); break;
                // From the second frame on the mass is already 10 when the force is added, and
                // -3e38 times 10 is past float's range.
                case "acceleration": body.AddForce(ms_Huge, ForceMode.Acceleration); body.Mass = 10f; break;
                // Two in one frame add up to -6e38, which overflows although each is finite.
                case "impulse": body.AddForce(ms_Huge, ForceMode.Impulse); body.AddForce(ms_Huge, ForceMode.Impulse); break;
                case "velocity change": body.AddForce(ms_Huge, ForceMode.VelocityChange); body.AddForce(ms_Huge, ForceMode.VelocityChange); break;
                case "dynamic position": case "kinematic position": box.Transform.Position = new Vector3(0f, float.NaN, 0f); break;
                case "rotation": box.Transform.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f); break;
                case "scale": box.Transform.LocalScale = new Vector3(1f, float.PositiveInfinity, 1f); break;
                case "box size": box.Size = new Vector3(1f, float.PositiveInfinity, 1f); break;
                case "box centre": box.Center = ms_NaN; break;
            }
            scene.Run(1);
        }
        scene.Run(60);

        // Fails on no warning as well as on a second one, so 30 refusals must share a single
        // message.
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("'Crate'", warning);
        Assert.Contains("not a finite number", warning);
        Assert.Empty(log.Messages(LogLevel.Error));
        // Started at 2 and rests near 0.5. The finite check is needed because negative infinity
        // would also be below 1.
        Assert.True(float.IsFinite(other.Transform.Position.Y) && other.Transform.Position.Y < 1f, "the bystander fell and landed");
        Assert.True(float.IsFinite(body.WorldCenterOfMass.Y) && float.IsFinite(body.Velocity.Y), "the body is still a number");
    }
}
