/*
 * Checks the camera's mapping between screen pixels and world space, its choice of main camera and
 * its layer mask. A HeadlessHost is opened first in each test, and the projection tests then set
 * the static Screen size to 540 by 960, since pixel results depend on it. Points are projected
 * with WorldToScreenPoint, whose z is the depth in front of the camera.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is moved, pitched and yawed, so a ray test cannot pass by ignoring its position
    /// or rotation.
    /// </summary>
    private static Camera MakeCamera(bool orthographic = false)
    {
        var entity = new Entity("Camera");
        entity.Transform.Position = new Vector3(2f, 12f, -8f);
        entity.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(40f, 15f, 0f));
        var camera = entity.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 6f;
        return camera;
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 540f, 960f)]
    [InlineData(false, 100f, 800f)]
    [InlineData(true, 270f, 480f)]
    [InlineData(true, 13f, 901f)]
    public void Screen_rays_project_back_to_their_pixel(bool orthographic, float x, float y)
    {
        using var host = new HeadlessHost();
        Screen.Width = 540;
        Screen.Height = 960;
        var camera = MakeCamera(orthographic);

        var (origin, direction) = camera.ScreenPointToRay(new Vector2(x, y));

        Assert.Equal(1f, direction.Length(), 1e-4f);
        // Points at different depths along one ray must land on the same pixel; distance 0 tests
        // the ray's origin itself.
        foreach (var distance in new[] { 0f, 3f, 50f })
        {
            var p = camera.WorldToScreenPoint(origin + direction * distance);
            Assert.Equal(x, p.X, 0.01f);
            Assert.Equal(y, p.Y, 0.01f);
        }
        // Rays start on the near plane, not at the camera's position, so the origin's depth equals
        // the near distance.
        Assert.Equal(camera.NearClipPlane, camera.WorldToScreenPoint(origin).Z, 1e-3f);
    }

    [Fact]
    public void Screen_origin_is_bottom_left_with_world_right_and_up_on_screen()
    {
        using var host = new HeadlessHost();
        Screen.Width = 540;
        Screen.Height = 960;
        var entity = new Entity("Camera");
        var camera = entity.AddComponent<Camera>();

        var ahead = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        var right = camera.WorldToScreenPoint(new Vector3(3f, 0f, 10f));
        var up = camera.WorldToScreenPoint(new Vector3(0f, 3f, 10f));
        var behind = camera.WorldToScreenPoint(new Vector3(0f, 0f, -10f));

        // A camera with a default pose looks along +z, so a point straight ahead falls on the
        // centre pixel, half of 540 by 960, with its distance as z.
        Assert.Equal(new Vector3(270f, 480f, 10f), ahead);
        Assert.True(right.X > 270f && right.Y == 480f);
        Assert.True(up.Y > 480f && up.X == 270f);
        Assert.True(behind.Z < 0f);
        // the top edge of the view is half the field of view above the axis
        float t = MathF.Tan(30f * MathUtil.Deg2Rad);
        Assert.Equal(960f, camera.WorldToScreenPoint(new Vector3(0f, 10f * t, 10f)).Y, 0.01f);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_and_ignores_disabled_cameras()
    {
        using var host = new HeadlessHost();
        var first = new Entity("First").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        // The tagged camera comes second, so it can win only by its tag and not by order.
        var tagged = new Entity("Tagged") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // Switching off the entity must count just like disabling the component; with both cameras
        // out, the result is null.
        first.Entity.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Culling_mask_selects_layers()
    {
        using var host = new HeadlessHost();
        var camera = new Entity("Camera").AddComponent<Camera>();
        Assert.True(camera.DrawsLayer(7));
        // Bit n stands for layer n, so this mask is 1 + 32 = 33 and leaves out layer 7, which the
        // default mask drew.
        camera.CullingMask = (1 << 0) | (1 << 5);
        Assert.True(camera.DrawsLayer(5));
        Assert.False(camera.DrawsLayer(7));
    }
}
