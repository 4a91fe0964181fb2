/*
 * Pins down how a camera converts between screen pixels and world points, using positions worked
 * out by hand, round trips and rays. MakeCamera builds the camera under test and Near compares
 * vectors within a tolerance, since tilts and tangents leave float rounding. The constructor fixes
 * the screen size that the expected pixels rest on. The last tests cover state beyond the
 * projection: the aspect override, the ordered list of enabled cameras and the lookup of the main
 * one.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Cameras: projections, tilt, and the conversions between screen pixels (top-left, y down) and the world.</summary>
public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each starts from this size even after one has
    /// changed Screen.Width. The centre is pixel (800, 450) and the aspect is 16:9.
    /// </summary>
    public CameraTests()
    {
        Screen.Width = 1600;
        Screen.Height = 900;
    }

    /// <summary>
    /// The one size argument is read two ways: half the view's height in world units when
    /// orthographic, the full vertical angle in degrees otherwise. The default name is the one
    /// Camera.Main looks for, so a test about that lookup must choose names with care.
    /// </summary>
    static Camera MakeCamera(bool orthographic, float sizeOrFov, Vector3 position, Vector3 euler, string name = "Main Camera")
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Orthographic = orthographic;
        if (orthographic) camera.OrthographicSize = sizeOrFov;
        else camera.FieldOfView = sizeOrFov;
        camera.Transform.Position = position;
        camera.Transform.LocalEulerAngles = euler;
        return camera;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void An_orthographic_camera_looking_down_puts_plus_z_at_the_top_of_the_screen_and_plus_x_to_the_right()
    {
        var camera = MakeCamera(true, 5, new Vector3(2, 10, 3), new Vector3(90, 0, 0));
        // Half the height times the aspect: 5 * 1600 / 900 is about 8.89 units.
        float halfWidth = 5f * 1600 / 900;
        // From height 10 looking straight down, a depth of 10 ends at y = 0.
        Near(new Vector3(2, 0, 3), camera.ScreenToWorldPoint(new Vector3(800, 450, 10)));
        Near(new Vector3(2 - halfWidth, 0, 3 + 5), camera.ScreenToWorldPoint(new Vector3(0, 0, 10)));
        // A depth of 6 from height 10 stops at y = 4. The bottom-right pixel lies 5 units toward
        // -z, so z is 3 - 5 = -2.
        Near(new Vector3(2 + halfWidth, 4, 3 - 5), camera.ScreenToWorldPoint(new Vector3(1600, 900, 6)));
        Near(new Vector3(1600, 0, 10), camera.WorldToScreenPoint(new Vector3(2 + halfWidth, 0, 8)));
    }

    [Fact]
    public void A_perspective_camera_sees_half_its_field_of_view_above_the_centre()
    {
        var camera = MakeCamera(false, 60, Vector3.Zero, Vector3.Zero);
        // Half of 60 degrees is above the axis, so at depth 10 the top edge is tan(30°) * 10,
        // about 5.77 units up.
        float up = MathF.Tan(30 * MathF.PI / 180) * 10;
        Near(new Vector3(800, 0, 10), camera.WorldToScreenPoint(new Vector3(0, up, 10)));
        // The angle is vertical, so the right edge lies farther out by the aspect: 5.77 * 16 / 9
        // is about 10.26.
        Near(new Vector3(1600, 450, 10), camera.WorldToScreenPoint(new Vector3(up * 1600 / 900, 0, 10)));
        Near(new Vector3(0, up, 10), camera.ScreenToWorldPoint(new Vector3(800, 0, 10)));
    }

    public static TheoryData<bool, float, Vector3, Vector3> Cameras => new()
    {
        { true, 5, new Vector3(0, 10, -10), new Vector3(45, 0, 0) },     // the game's tilted top-down view
        { true, 7.5f, new Vector3(3, 20, 4), new Vector3(60, 30, 0) },   // tilted and turned
        { true, 2, new Vector3(-1, 1, 1), new Vector3(10, 200, 15) },     // rolled too
        { false, 60, new Vector3(0, 8, -8), new Vector3(40, 0, 0) },
        { false, 35, new Vector3(5, 3, 2), new Vector3(20, 300, 5) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Screen_points_round_trip_through_the_world_at_any_tilt(bool orthographic, float sizeOrFov, Vector3 position, Vector3 euler)
    {
        var camera = MakeCamera(orthographic, sizeOrFov, position, euler);
        foreach (var screen in new[] { new Vector3(0, 0, 1), new Vector3(800, 450, 10), new Vector3(1599, 5, 3.5f), new Vector3(37, 880, 50) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            // The tolerance is looser than the default because x and y are compared in pixels,
            // with values up to 1599, after two conversions.
            Near(screen, camera.WorldToScreenPoint(world), 2e-2f);
            // The depth is the distance in front of the camera along its forward axis.
            Assert.Equal(screen.Z, Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), 2);
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_ray_through_a_world_points_pixel_passes_through_that_point(bool orthographic, float sizeOrFov, Vector3 position, Vector3 euler)
    {
        var camera = MakeCamera(orthographic, sizeOrFov, position, euler);
        foreach (var depth in new[] { 2f, 9f, 40f })
        foreach (var pixel in new[] { new Vector2(800, 450), new Vector2(100, 800), new Vector2(1500, 60) })
        {
            var target = camera.ScreenToWorldPoint(new Vector3(pixel, depth));
            var ray = camera.ScreenPointToRay(pixel);
            // This projection is a distance along the ray, and fits GetPoint below, if
            // ray.Direction has unit length. A direction of another length would make the next
            // comparison fail.
            float along = Vector3.Dot(target - ray.Origin, ray.Direction);
            Assert.True(along > 0, "the point lies behind the ray");
            // The allowed error grows with depth, from 0.004 at depth 2 to 0.08 at depth 40.
            Near(target, ray.GetPoint(along), 2e-3f * depth);
            // The ray starts on the near plane.
            Assert.Equal(camera.NearClip, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 3);
        }
    }

    [Fact]
    public void The_centre_of_a_tilted_top_down_view_lands_on_the_ground_point_it_looks_at()
    {
        var camera = MakeCamera(true, 5, new Vector3(4, 10, -6), new Vector3(45, 0, 0));
        Assert.True(Physics.RaycastGround(camera.ScreenPointToRay(new Vector2(800, 450)), out var ground));
        // At 45 degrees the view line goes forward as far as it drops: 10 down from y = 10 takes z
        // from -6 to 4.
        Near(new Vector3(4, 0, 4), ground);
        // Higher up the screen is farther along +z on the ground.
        Assert.True(Physics.RaycastGround(camera.ScreenPointToRay(new Vector2(800, 100)), out var farther));
        // Pixel row 100 is 350 above the centre, or 350 / 450 * 5 = 3.89 units up the view. On
        // ground seen at 45 degrees that stretches to about 5.5 units, well over the 1 asked for.
        Assert.True(farther.Z > ground.Z + 1);
    }

    [Fact]
    public void The_aspect_follows_the_screen_unless_set()
    {
        var camera = MakeCamera(true, 5, Vector3.Zero, Vector3.Zero);
        Assert.Equal(1600f / 900, camera.Aspect, 5);
        camera.Aspect = 1;
        // With an aspect set by hand, a change of screen width must not show through.
        Screen.Width = 400;
        Assert.Equal(1f, camera.Aspect);
        // Zero is no real aspect but the value that returns the camera to following the screen,
        // here 400 / 900.
        camera.Aspect = 0;
        Assert.Equal(400f / 900, camera.Aspect, 5);
    }

    [Fact]
    public void Cameras_keep_depth_order_when_depths_change_and_equal_depths_keep_the_order_they_were_enabled_in()
    {
        var a = MakeCamera(true, 5, Vector3.Zero, Vector3.Zero, "a");
        var b = MakeCamera(true, 5, Vector3.Zero, Vector3.Zero, "b");
        var c = MakeCamera(true, 5, Vector3.Zero, Vector3.Zero, "c");
        a.Depth = 1;
        c.Depth = -1;
        Assert.Equal(["c", "b", "a"], Camera.AllEnabled.Select(x => x.Name));
        a.Depth = 0;
        // At depth 0, a still comes after b although it was enabled first, so lowering its depth
        // does not move it ahead.
        Assert.Equal(["c", "b", "a"], Camera.AllEnabled.Select(x => x.Name));
        c.Depth = 5;
        Assert.Equal(["b", "a", "c"], Camera.AllEnabled.Select(x => x.Name));
        b.Enabled = false;
        Assert.Equal(["a", "c"], Camera.AllEnabled.Select(x => x.Name));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_named_Main_Camera()
    {
        Assert.Null(Camera.Main);
        // An enabled camera with another name must not be taken as the main one.
        MakeCamera(true, 5, Vector3.Zero, Vector3.Zero, "Shadow Camera");
        var main = MakeCamera(true, 5, Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
