using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>The orbit camera: turns by one finger, zooms in steps by two or by the wheel, leaves out fingers (and the wheel) on the UI, folds and clamps its angles.</summary>
public sealed class CameraControllerTests : UiTest
{
    static readonly Vector3 TargetAt = new(3, 1, 5);

    static CameraController Orbit(bool orthographic = false, Action<CameraController>? set = null)
    {
        var target = new SceneObject("target");
        target.Transform.Position = TargetAt;
        var o = new SceneObject("Viewer Camera");
        o.SetActive(false);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var controller = o.AddComponent<CameraController>();
        controller.target = target.Transform;
        set?.Invoke(controller);
        o.SetActive(true);
        return controller;
    }

    /// <summary>One frame with these touches (all moving unless said) and the pointer moved by <paramref name="mouseDelta"/>.</summary>
    void Touches(Vector2 mouseDelta, params Touch[] touches) => Step(() =>
    {
        var m = Input.MousePosition;
        Input.SetMouse(new Vector2(m.X, m.Y) - mouseDelta, Vector2.Zero);
        Input.SetMouse(new Vector2(m.X, m.Y), Vector2.Zero);
        Input.SetTouches(touches);
    });

    void Pinch(float apart) => Touches(Vector2.Zero, Moving(0, 640 - apart / 2, 360), Moving(1, 640 + apart / 2, 360));

    static Touch Moving(int finger, float x, float y) => new(finger, new Vector2(x, y), new Vector2(1, 0), TouchPhase.Moved);

    [Fact]
    public void The_first_two_finger_move_counts_as_spreading_and_comes_half_a_unit_closer()
    {
        var c = Orbit();
        Step();
        Pinch(100);   // the old pair is (0, 0) and (0, 0): any two fingers lie farther apart
        Assert.Equal(19.5f, c.Distance);
        Pinch(200);
        Assert.Equal(19f, c.Distance);
        Pinch(150);   // closer together: away again
        Assert.Equal(19.5f, c.Distance);
    }

    [Fact]
    public void A_limit_can_be_passed_by_less_than_a_step_and_then_holds()
    {
        var c = Orbit(set: c => c.DistanceMax = 20.2f);
        Step();
        Pinch(300);   // spreading first: 19.5
        Pinch(280);   // 20
        Pinch(260);   // 20 < 20.2: 20.5
        Pinch(240);
        Assert.Equal(20.5f, c.Distance);
        var low = Orbit(set: c => c.DistanceMin = 19.8f);
        Step();
        Pinch(100);   // 20 > 19.8: 19.5, and no nearer
        Pinch(200);
        Assert.Equal(19.5f, low.Distance);
    }

    [Theory]
    [InlineData(1f, 1, 19.5f)]      // away from the user: closer
    [InlineData(-1f, 1, 20f)]       // toward the user at the far limit: stays
    [InlineData(2f, 1, 19f)]        // two notches in one frame: two steps
    [InlineData(0.2f, 3, 18.5f)]    // a touchpad's fractions: a step each frame
    [InlineData(1f, 30, 6f)]        // down to the near limit, and no nearer
    public void The_wheel_zooms_a_step_a_notch_within_the_limits(float notches, int frames, float expected)
    {
        var c = Orbit(set: c => c.DistanceMin = 6);
        Step();
        for (int i = 0; i < frames; i++) Step(() => Input.SetMouse(new Vector2(640, 360), new Vector2(0, notches)));
        Assert.Equal(expected, c.Distance);
    }

    [Fact]
    public void The_wheel_over_the_UI_is_the_UI_s_and_leaves_the_camera_alone()
    {
        Root.AddChild(new Button { Name = "panel", X = 1000, Y = 500, Width = 200, Height = 200 });
        var c = Orbit();
        Step();
        Step(() => Input.SetMouse(new Vector2(1100, 600), new Vector2(0, 1)));
        Assert.Equal(20f, c.Distance);
        Step(() => Input.SetMouse(new Vector2(300, 300), new Vector2(0, 1)));
        Assert.Equal(19.5f, c.Distance);
    }

    [Theory]
    [InlineData(-370f, -10f)]
    [InlineData(370f, 10f)]
    [InlineData(-725f, -30f)]   // folded once to -365, then clamped
    [InlineData(725f, 30f)]
    [InlineData(360f, 30f)]     // 360 is not beyond 360: clamped as it is
    [InlineData(-20f, -20f)]
    public void Angles_beyond_360_fold_once_then_clamp(float angle, float expected) =>
        Assert.Equal(expected, CameraController.ClampAngle(angle, -30, 30));

    [Fact]
    public void Limits_authored_the_wrong_way_round_still_clamp_below_the_minimum_first()
    {
        // A template whose pitch range runs from 30 down to -10: a pitch below 30 takes 30, and
        // the camera is still placed on its orbit every frame.
        Assert.Equal(30f, CameraController.ClampAngle(0, 30, -10));
        Assert.Equal(-10f, CameraController.ClampAngle(50, 30, -10));
        var c = Orbit(set: c => (c.yMinLimit, c.yMaxLimit) = (30, -10));
        Step();
        Assert.Equal(30f, c.Pitch);
        var expected = Vector3.Transform(new Vector3(0, 0, -20), EulerAngles.ToQuaternion(30, 0, 0)) + new Vector3(0, TargetAt.Y, TargetAt.Z);
        Assert.True(Vector3.Distance(expected, c.Transform.Position) < 1e-3f, $"{c.Transform.Position} is not {expected}");
    }

    [Fact]
    public void One_finger_turns_by_the_pointer_axes_and_the_camera_orbits_on_the_plane_x_0()
    {
        var c = Orbit();
        Step();
        Touches(new Vector2(50, -20), Moving(0, 600, 300));   // 5 units right, 2 up on the axes
        Assert.Equal(5 * 200 * 0.02f, c.Yaw, 4);
        Assert.Equal(-2 * 100 * 0.02f, c.Pitch, 4);
        // After the updates: the rotation is (pitch, yaw) clamped, the position (0, 0, -20) turned,
        // about the target's height and depth and x = 0.
        var rotation = EulerAngles.ToQuaternion(-4, 20, 0);
        var expected = Vector3.Transform(new Vector3(0, 0, -20), rotation) + new Vector3(0, TargetAt.Y, TargetAt.Z);
        Assert.True(Vector3.Distance(expected, c.Transform.Position) < 1e-3f, $"{c.Transform.Position} is not {expected}");
        Assert.Equal(20, c.Transform.EulerAnglesWorld.Y, 2);
        // A finger held still turns nothing.
        Touches(new Vector2(50, 0), new Touch(0, new Vector2(600, 300), Vector2.Zero, TouchPhase.Stationary));
        Assert.Equal(20, c.Yaw, 4);
    }

    [Fact]
    public void A_finger_over_the_UI_is_left_out_so_the_other_one_turns_and_nothing_zooms()
    {
        Root.AddChild(new Button { Name = "skill", X = 1000, Y = 500, Width = 200, Height = 200 });
        var c = Orbit();
        Step();
        var onButton = new Touch(1, new Vector2(1100, 600), Vector2.Zero, TouchPhase.Began);
        Touches(Vector2.Zero, new Touch(0, new Vector2(300, 300), Vector2.Zero, TouchPhase.Began), onButton);
        Touches(new Vector2(30, 0), Moving(0, 330, 300), Moving(1, 1100, 610));
        Assert.True(Input.IsFingerOverUI(1));
        Assert.False(Input.IsFingerOverUI(0));
        Assert.Equal(3 * 200 * 0.02f, c.Yaw, 4);
        Assert.Equal(20f, c.Distance);
    }

    [Fact]
    public void An_orthographic_camera_only_stays_over_the_target()
    {
        var c = Orbit(orthographic: true);
        c.Transform.Position = new Vector3(0, 12, 0);
        Step();
        Pinch(100);
        Touches(new Vector2(50, 50), Moving(0, 600, 300));
        Assert.Equal((20f, 0f, 0f), (c.Distance, c.Yaw, c.Pitch));
        Assert.Equal(new Vector3(TargetAt.X, 12, TargetAt.Z), c.Transform.Position);
        Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
    }

    [Fact]
    public void SetCameraType_switches_the_projection_with_its_size_or_field_of_view()
    {
        var c = Orbit();
        Step();
        c.SetCameraType(true, 6, 45, 30, 0);
        var camera = c.getCamera()!;
        Assert.Equal((true, 6f), (camera.Orthographic, camera.OrthographicSize));
        var angles = c.Transform.EulerAnglesWorld;
        Assert.Equal((45f, 30f), (angles.X, angles.Y), new AngleComparer());
        c.SetCameraType(false, 35, 0, 0, 0);
        Assert.Equal((false, 35f), (camera.Orthographic, camera.FieldOfView));
        Assert.True(c.isEnlarge(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(2, 2)));
        Assert.False(c.isEnlarge(Vector2.Zero, new Vector2(2, 2), Vector2.Zero, Vector2.One));
    }

    sealed class AngleComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        public int GetHashCode((float, float) v) => 0;
    }
}
