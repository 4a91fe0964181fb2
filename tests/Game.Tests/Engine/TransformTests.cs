/*
 * Checks the engine's transform math and hierarchy: Euler angles to and from quaternions, world
 * values seen through a parent, the order of children, and the operations a transform refuses.
 * Each test builds its own scene objects or quaternions, and vectors are compared through Near
 * with a small tolerance. Where quaternions are compared, the absolute value of their dot product
 * is used, because q and -q are the same turn.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // a quarter turn about y takes forward to right
    [InlineData(90, 0, 0, 0, -1, 0)]  // a quarter turn about x tips forward down
    [InlineData(0, 0, 90, 0, 0, 1)]   // a turn about z leaves forward alone
    public void Euler_turns_follow_y_up_z_forward_x_right(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // A System.Numerics quaternion product applies its right factor first, so the expected
        // product turns about z, then x, then y.
        var q = EulerAngles.ToQuaternion(30, 40, 50);
        var expected = Quaternion.CreateFromAxisAngle(Axes.Up, 40 * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Axes.Right, 30 * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Axes.Forward, 50 * MathF.PI / 180);
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(80, 350, 0)]
    [InlineData(0, 360, 720)]
    [InlineData(45, 180, 270)]
    public void Angles_read_back_lie_in_0_to_360_and_mean_the_same_turn(float x, float y, float z)
    {
        // The angles need not come back as given: -10 has to return as a value from 0 to 360. So
        // the turns are compared, not the numbers.
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(x, y, z));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f);
        var same = EulerAngles.ToQuaternion(back);
        Assert.True(MathF.Abs(Quaternion.Dot(same, EulerAngles.ToQuaternion(x, y, z))) > 0.9999f);
    }

    [Theory]
    [InlineData(89.75f, 122.7f, 12.7f)]
    [InlineData(89.9f, 60, 200)]
    [InlineData(90, 30, 20)]
    [InlineData(270.2f, 200, 10)]
    [InlineData(-89.8f, 300, 45)]
    public void Angles_read_back_near_looking_straight_up_or_down_keep_the_turn_within_a_tenth_of_a_degree(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Summed in doubles because a tenth of a degree moves the dot only about 4e-7 away from 1,
        // which is just a few float steps.
        double dot = Math.Abs((double)q.X * back.X + (double)q.Y * back.Y + (double)q.Z * back.Z + (double)q.W * back.W);
        // Rounding can lift the dot above 1, where Acos gives NaN and the check below would fail,
        // hence the cap.
        double degreesApart = 2 * Math.Acos(Math.Min(1, dot)) * 180 / Math.PI;
        Assert.True(degreesApart < 0.1, $"{degreesApart} degrees apart");
    }

    [Fact]
    public void World_values_compose_through_the_parent_and_survive_reparenting()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, turn, then move: (0, 0, 1) doubles to (0, 0, 2), the quarter turn about y makes
        // it (2, 0, 0), and the parent's position brings it to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 90, 0), child.EulerAnglesWorld);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.Position = new Vector3(1, 2, 3);
        // Attaching keeps the world position, so the local one has to change, here to (-1.5, 1,
        // -4.5).
        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.Position);
    }

    [Fact]
    public void Children_keep_their_order_and_a_cycle_is_refused()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", root).Transform;
        var c = new SceneObject("c", root).Transform;
        Assert.Equal(["a", "b", "c"], root.Children.Select(t => t.SceneObject.Name));
        b.SetParent(null);
        // Reattaching appends at the end, so b does not get its old place back.
        b.SetParent(root);
        Assert.Equal(["a", "c", "b"], root.Children.Select(t => t.SceneObject.Name));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
        Assert.Same(c, root.Find("c"));
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        var o = new SceneObject("o");
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(o.Transform));
    }
}
