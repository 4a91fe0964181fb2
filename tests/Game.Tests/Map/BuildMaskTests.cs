using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Build masks: their lines, the order they are numbered in, and the queue of a point of the ground.</summary>
public sealed class BuildMaskTests : EngineTest
{
    /// <summary>A mask whose line runs through the points (x, z), the first being the mask's own position.</summary>
    static BuildMask Mask(string name, params (float X, float Z)[] points)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(points[0].X, 0, points[0].Z);
        for (int i = 1; i < points.Length; i++)
            new SceneObject($"{name}{i}", o.Transform).Transform.Position = new Vector3(points[i].X, 0, points[i].Z);
        return o.AddComponent<BuildMask>();
    }

    [Theory]
    [InlineData(0f, 0f, true, true)]     // the first point itself: on the line counts as up
    [InlineData(4f, -1f, true, false)]   // the last end point belongs to the line too
    [InlineData(2f, 2.5f, true, true)]   // the line from (0, 0) to (4, 4) is at z = 2 at x = 2
    [InlineData(2f, 1.5f, true, false)]
    [InlineData(-0.1f, 0f, false, false)]
    [InlineData(4.1f, 0f, false, false)]
    public void Contains_finds_the_point_of_the_line_at_x_and_whether_the_point_is_at_or_above_it(float x, float z, bool spans, bool up)
    {
        var mask = Mask("m", (0, 0), (4, 4));
        Assert.Equal(spans, mask.Contains(new Vector3(x, 0, z), out var hit, out bool isUp));
        Assert.Equal(up, isUp);
        if (spans) Assert.Equal(x, hit.X, 4);
    }

    [Fact]
    public void Contains_skips_upright_segments_and_segments_running_back()
    {
        // A step up at x = 2 (upright), then back to x = 1, then on to 5.
        var mask = Mask("m", (0, 0), (2, 0), (2, 3), (1, 3), (5, 3));
        Assert.True(mask.Contains(new Vector3(3, 0, 2), out var hit, out bool up));
        Assert.Equal((3f, 3f, false), (hit.X, hit.Z, up));
        // x = 2 lies on the first segment's end: the first matching segment wins.
        Assert.True(mask.Contains(new Vector3(2, 0, 1), out hit, out up));
        Assert.Equal((0f, true), (hit.Z, up));
        Assert.False(Mask("upright", (1, 0), (1, 5)).Contains(new Vector3(1, 0, 1), out _, out _));
        Assert.False(Mask("back", (3, 0), (1, 0)).Contains(new Vector3(2, 0, 0), out _, out _));
    }

    [Fact]
    public void Three_masks_one_behind_the_next_get_2002_2004_and_2006_and_their_segments_one_less()
    {
        // C at the front (lowest z), B behind it, A behind B: each start point is above the line in front of it.
        var a = Mask("A", (1, 4), (5, 4));
        var b = Mask("B", (0, 2), (6, 2));
        var c = Mask("C", (-1, 0), (7, 0));
        var data = BuildMask.CreateData();
        Assert.Equal((2002, 2004, 2006), (a.m_Queue, b.m_Queue, c.m_Queue));
        Assert.Equal([2001, 2003, 2005], data.m_Queue!);
        Assert.Equal([new Vector2(1, 4), new Vector2(0, 2), new Vector2(-1, 0)], data.m_Start!);
        Assert.Equal([new Vector2(5, 4), new Vector2(6, 2), new Vector2(7, 0)], data.m_End!);
    }

    [Fact]
    public void Masks_that_do_not_span_each_others_first_points_are_unrelated_and_both_get_2002()
    {
        var left = Mask("left", (0, 0), (2, 0));
        var right = Mask("right", (5, 3), (8, 3));
        BuildMask.SortQueue();
        Assert.Equal((2002, 2002), (left.m_Queue, right.m_Queue));
    }

    [Fact]
    public void Masks_in_a_cycle_keep_their_numbers_and_so_do_the_masks_in_front_of_them()
    {
        // B's start is above A's line (B behind A), C's start above B's line (C behind B), and C's
        // start below A's line (A behind C): a cycle of three. "front" lies in front of A.
        var a = Mask("A", (0, 10), (10, 0));
        var b = Mask("B", (2, 9), (12, -5));
        var c = Mask("C", (8, 1.5f), (20, 1.5f));
        var front = Mask("front", (-1, 9), (1, 9));
        (a.m_Queue, b.m_Queue, c.m_Queue, front.m_Queue) = (7, 8, 9, 10);
        var loose = Mask("loose", (30, 0), (31, 0));
        BuildMask.SortQueue();
        Assert.Equal((7, 8, 9, 10), (a.m_Queue, b.m_Queue, c.m_Queue, front.m_Queue));
        Assert.Equal(2002, loose.m_Queue);
    }

    [Fact]
    public void GetQueue_takes_the_line_directly_in_front_of_the_point_with_strict_ends_and_2512_for_open_ground()
    {
        Mask("back", (0, 4), (10, 4));
        Mask("front", (2, 0), (8, 0));
        var data = BuildMask.CreateData();
        Assert.Equal(2001, data.GetQueue(5, 5));    // above both: the higher line (back) is just in front
        Assert.Equal(2003, data.GetQueue(5, 2));    // between them: only the front line lies below
        Assert.Equal(2003, data.GetQueue(5, 0));    // on the line itself counts (d ≤ z)
        Assert.Equal(2512, data.GetQueue(5, -1));   // in front of everything
        Assert.Equal(2512, data.GetQueue(2, 2));    // at the front line's start x: left out (strict), and the back line is above
        Assert.Equal(2001, data.GetQueue(8, 6));    // at the front line's end x: left out, the back line decides
        Assert.Equal(2512, data.GetQueue(11, 9));   // beside every line
        Assert.Equal(2512, new MaskData([], [], []).GetQueue(0, 0));
        data.Dispose();
        Assert.Equal(2512, data.GetQueue(5, 5));
    }

    [Fact]
    public void SreachBuildMask_finds_the_highest_line_below_the_point()
    {
        var back = Mask("back", (0, 4), (10, 4));
        var front = Mask("front", (2, 0), (8, 0));
        Assert.Same(back, BuildMask.SreachBuildMask(new Vector3(5, 0, 5)));
        Assert.Same(front, BuildMask.SreachBuildMask(new Vector3(5, 0, 2)));
        Assert.Null(BuildMask.SreachBuildMask(new Vector3(5, 0, -1)));
    }

    [Fact]
    public void On_lines_of_equal_height_the_earlier_mask_stays_in_the_search_and_in_the_queue()
    {
        // B's start lies on A's line (up): B is behind A, so A 2004 and B 2002; at x = 25 both lines are at z = 0.
        var a = Mask("A", (20, 0), (30, 0));
        var b = Mask("B", (22, 0), (28, 0));
        var data = BuildMask.CreateData();
        Assert.Equal((2004, 2002), (a.m_Queue, b.m_Queue));
        Assert.Equal(2003, data.GetQueue(25, 1));
        Assert.Same(a, BuildMask.SreachBuildMask(new Vector3(25, 0, 1)));
    }

    [Fact]
    public void A_mask_under_another_gives_its_points_to_the_parent_and_goes()
    {
        var parent = Mask("parent", (0, 0), (2, 0));
        var nested = new SceneObject("nested", parent.Transform);
        nested.Transform.Position = new Vector3(4, 0, 1);
        new SceneObject("n1", nested.Transform).Transform.Position = new Vector3(6, 0, 2);
        var inner = nested.AddComponent<BuildMask>();
        Assert.Equal(2, BuildMask.s_List.Count);
        Frame();
        Assert.True(inner.IsDestroyed);
        Assert.Equal([parent], BuildMask.s_List);
        Assert.Equal(["parent1", "nested", "n1"], parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector3(6, 0, 2), parent.Point(3));
        Assert.True(parent.Contains(new Vector3(5, 0, 3), out var hit, out bool up));
        Assert.Equal((1.5f, true), (hit.Z, up));
    }

    [Fact]
    public void Disabled_masks_leave_the_list()
    {
        var mask = Mask("m", (0, 0), (1, 0));
        mask.Enabled = false;
        Assert.Empty(BuildMask.s_List);
        Assert.Equal(0, BuildMask.CreateData().Count);
    }
}
