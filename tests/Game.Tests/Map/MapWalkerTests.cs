/*
 * Drives a MapWalker frame by frame and checks where it stands, which way its visual faces and
 * what it reports. Walker builds the scene object, hooks its callback to the shared _reports list
 * and runs one frame of zero length. A test that needs ground bakes a grid and adds it with OnMesh
 * before it calls Move or SetFollowTarget, since both work against the engine's navigation data.
 * Those calls only set the walker's state in the usual case; the position changes in the frames
 * run afterwards, so the length and number of frames decide the expected numbers.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The map walker on navigation meshes baked from small grids: paths, arrival, the turning visual, following and its reports.</summary>
public sealed class MapWalkerTests : EngineTest
{
    /// <summary>
    /// Entries read "name:what state", in the order the callbacks came. Tests compare the whole
    /// list, so an extra, missing or misplaced report fails them. A leader writes here too, under
    /// its own name.
    /// </summary>
    readonly List<string> _reports = new();

    /// <summary>A walker with an <see cref="ActorUI"/> whose object 0 is its visual, at (x, 0, z), after its first frame.</summary>
    MapWalker Walker(float x, float z, string name = "walker", bool report = true)
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(x, 0, z);
        var visual = new SceneObject("visual", root.Transform);
        root.AddComponent<ActorUI>().m_Objects = [visual];
        var walker = root.AddComponent<MapWalker>();
        // Hooked up before the first frame, so that a report made during set-up would show in the
        // list as well.
        if (report) walker.m_onMoveCallback = (what, state) => _reports.Add(name + ":" + what + " " + state);
        Frame(0);
        return walker;
    }

    static void OnMesh(NavigationData data) => NavigationWorld.AddData(data);

    /// <summary>A 20 × 20 field, open.</summary>
    static NavigationData Field() => NavigationMaps.Grid(Enumerable.Repeat(new string('.', 20), 20).ToArray());

    /// <summary>
    /// Reads the child visual, not the root, because the walker turns only m_ActorTrans. The angle
    /// is in degrees and a turn to -90 reads back as 270.
    /// </summary>
    static float Yaw(MapWalker walker) => walker.m_ActorTrans!.LocalEulerAngles.Y;

    /// <summary>
    /// The bound is √0.001, about 0.0316. The sums 0.0283 and 0.03 lie below it and are refused;
    /// 0.0346 lies above it and is walked, although the real distance there is tiny.
    /// </summary>
    [Theory]
    [InlineData(0.0002f, 0.0002f, true)]   // √0.0002 + √0.0002 = 0.0283
    [InlineData(0.001f, 0, false)]         // √0.001 is the bound itself, not below it
    [InlineData(0.0009f, 0, true)]
    [InlineData(0, 0, true)]
    [InlineData(0.0003f, 0.0003f, false)]  // 0.0346: the sum of roots, not the distance (0.00042)
    public void A_target_within_a_hair_of_the_start_is_refused_by_the_sum_of_square_roots(float dx, float dz, bool refused)
    {
        OnMesh(Field());
        var walker = Walker(0, 0);
        walker.Move(dx, dz);
        Assert.Equal(refused, Logs.Contains("Game object is a following target or too close!!"));
        Assert.Equal(!refused, walker.m_IsPathing);
    }

    [Fact]
    public void A_frame_passes_every_segment_shorter_than_what_is_left_of_its_step()
    {
        var walker = Walker(0, 0);
        // The path is written in by hand, so no mesh is needed and the segment lengths are known
        // exactly. m_PathMaxIndex is the index of the last corner (4), not the number of corners
        // (5).
        walker.m_PathConers = [new(0, 0, 0), new(0.1f, 0, 0), new(0.2f, 0, 0), new(0.3f, 0, 0), new(2, 0, 0)];
        walker.m_PathIndex = 0;
        walker.m_PathMaxIndex = 4;
        walker.m_EndPos = new Vector3(2, 0, 0);
        walker.m_IsPathing = true;

        Frame(0.1f);   // a step of 0.5 at speed 5: three short segments and 0.2 of the last
        // m_PathIndex names the corner being walked to. The corners at 0.1, 0.2 and 0.3 use up 0.3
        // of the step, and the remaining 0.2 leads to x = 0.5 on the way to corner 4.
        Assert.Equal(4, walker.m_PathIndex);
        Assert.Equal(new Vector3(0.5f, 0, 0), walker.Transform.Position, Vector3Comparer.Within(1e-5f));
        Assert.Equal(["walker:move start"], _reports);
    }

    [Fact]
    public void A_walk_round_a_block_ends_exactly_at_the_end_point_one_frame_after_the_last_corner_and_gives_its_corners_back()
    {
        OnMesh(NavigationMaps.FieldWithBlock());
        var walker = Walker(1, 5);
        // The cache is static and shared by walkers, so the check after the walk compares with
        // this count and not with a fixed number.
        int heldBefore = MapWalker.s_VectorCaches.m_Caches.Count;
        walker.Move(9, 5.2f);
        Assert.True(walker.m_IsPathing);
        Assert.Empty(_reports);   // nothing moves before the next frame
        Assert.Equal(new Vector3(9, 0, 5.2f), walker.m_EndPos);
        // A straight path has two corners and a last index of 1; an index of 2 or more means at
        // least one bend between start and end.
        Assert.True(walker.m_PathMaxIndex >= 2, "the path bends round the block");
        var corners = walker.m_PathConers!;
        Assert.Equal(MapWalker.MAX_CORNERS, corners.Length);
        // The array has a fixed length, so the path's last corner is found by m_PathMaxIndex, not
        // at the array's end. It is copied now because the walker lets go of the array on arrival.
        var last = corners[walker.m_PathMaxIndex];

        // NaN sorts below all numbers, so the range check at the end fails if the walker never
        // passes between x = 4 and 6.
        float yawOnTheWay = float.NaN;
        int frames = 0;
        // The cap of 600 frames, 30 seconds of walking, turns a walker that never arrives into a
        // failed assertion instead of an endless loop.
        while (walker.m_IsPathing && frames++ < 600)
        {
            // Taken before the frame runs: arrival is expected in the frame that begins on the
            // last corner, not in the one that reaches it.
            bool atLastCorner = walker.Transform.Position == last;
            Frame(0.05f);
            if (atLastCorner) Assert.False(walker.m_IsPathing, "arrives in the frame after it reached the last corner");
            if (walker.Transform.Position.X is > 4 and < 6) yawOnTheWay = Yaw(walker);
            var p = walker.Transform.Position;
            // The block covers 3 to 7 on both axes. The margin of 0.001 allows walking along its
            // edge and rounding at its corners.
            Assert.False(p.X > 3.001f && p.X < 6.999f && p.Z > 3.001f && p.Z < 6.999f, $"walked into the block at {p}");
        }
        Assert.Equal(new Vector3(9, 0, 5.2f), walker.Transform.Position);
        Assert.Equal(["walker:move start", "walker:move end"], _reports);
        Assert.Null(walker.m_PathConers);
        Assert.Equal(heldBefore + 1, MapWalker.s_VectorCaches.m_Caches.Count);
        Assert.NotNull(walker.m_NavPathCache);   // kept for the next path
        // Passing the block it walks along +x: turned toward 90°.
        Assert.InRange(yawOnTheWay, 45, 135);
    }

    [Fact]
    public void A_path_of_more_corners_than_the_array_holds_is_walked_to_its_last_copied_corner_then_ends_at_the_end_point()
    {
        // Corridors along x joined by gaps at alternate ends: the way bends at every wall.
        var rows = new List<string>();
        // Each wall adds a corridor row and a wall row with a one-cell gap, on the right for even
        // walls and on the left for odd ones. With the closing corridor that makes 81 rows, so the
        // goal is at z = 80.5.
        for (int wall = 0; wall < 40; wall++)
        {
            rows.Add("....");
            rows.Add(wall % 2 == 0 ? "###." : ".###");
        }
        rows.Add("....");
        OnMesh(NavigationMaps.Grid(rows.ToArray()));
        var walker = Walker(0.5f, 0.5f);
        walker.Move(0.5f, rows.Count - 0.5f);
        Assert.True(walker.m_NavPathCache!.CornerCount > MapWalker.MAX_CORNERS, $"{walker.m_NavPathCache.CornerCount} corners");
        // Only as many corners as the array holds are copied, so the last index is the array's
        // last slot although the engine's path goes on.
        Assert.Equal(MapWalker.MAX_CORNERS - 1, walker.m_PathMaxIndex);
        var lastCopied = walker.m_PathConers![MapWalker.MAX_CORNERS - 1];
        var end = walker.m_EndPos;
        Assert.Equal(new Vector3(0.5f, 0, rows.Count - 0.5f), end, Vector3Comparer.Within(1e-4f));

        var before = walker.Transform.Position;
        int frames = 0;
        while (walker.m_IsPathing && frames++ < 2000)
        {
            // Overwritten before each frame, so after the loop it holds the position from which
            // the final frame started.
            before = walker.Transform.Position;
            Frame(0.05f);
        }
        Assert.False(walker.m_IsPathing);
        // The frame before it ended it stood at the last corner it had; then it was put at the end.
        NavigationMaps.Near(new Vector3(lastCopied.X, before.Y, lastCopied.Z), before);
        // Makes the check meaningful: were the last copied corner close to the goal, being put at
        // the end point could not be told from walking there.
        Assert.True(Vector3.Distance(lastCopied, end) > 5, $"the last copied corner {lastCopied} is near the end");
        Assert.Equal(end, walker.Transform.Position);
        Assert.Equal(["walker:move start", "walker:move end"], _reports);
    }

    [Fact]
    public void The_visual_turns_toward_the_way_by_a_share_of_the_frame_and_keeps_its_tilt()
    {
        OnMesh(Field());
        var walker = Walker(10, 10);
        walker.m_ActorTrans!.LocalEulerAngles = new Vector3(20, 0, 0);
        walker.Move(2, 10);   // toward -x: a yaw of -90
        Frame(0.05f);          // fraction 0.05 × 5 × 2 = 0.5
        // The expected rotation keeps the pitch of 20 at both ends and changes only the yaw, so a
        // walker that flattened the visual would not match.
        var halfway = Quaternion.Lerp(EulerAngles.ToQuaternion(20, 0, 0), EulerAngles.ToQuaternion(20, -90, 0), 0.5f);
        // The dot product of two unit quaternions is 1 for equal rotations, which avoids comparing
        // Euler angles that can be written in more than one way.
        Assert.True(Quaternion.Dot(halfway, walker.m_ActorTrans.LocalRotation) > 0.99999f, $"turned to {walker.m_ActorTrans.LocalEulerAngles}");
        Frames(3, 0.1f);       // a fraction of 1: all the way
        Assert.Equal(new Vector3(20, 270, 0), walker.m_ActorTrans.LocalEulerAngles, Vector3Comparer.Within(0.01f));
    }

    [Fact]
    public void Ends_far_off_the_mesh_are_warned_about_and_a_path_that_cannot_be_made_stops_the_walker_where_it_is()
    {
        OnMesh(Field());
        var walker = Walker(5, 5);
        walker.Move(500, 5);
        Assert.Contains("Can not get sample point for the end position", Logs.OfType(LogType.Warning));
        // The failed sampling does not end the attempt: the path is still asked for, and this
        // second warning shows the end as it was given, at x = 500.
        Assert.Contains("NavMesh.CalculatePath faild. start: (5, 0, 5), end: (500, 0, 5)", Logs.OfType(LogType.Warning));
        Assert.False(walker.m_IsPathing);
        // A failed path leaves no cached path object behind, unlike a finished walk, which keeps
        // it for the next one.
        Assert.Null(walker.m_NavPathCache);
        Frame(0.1f);
        Assert.Equal(new Vector3(5, 0, 5), walker.Transform.Position);
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_goal_that_cannot_be_reached_ends_the_walk_at_the_nearest_reachable_point_not_across_the_water()
    {
        // An island east of the shore, with water between.
        OnMesh(NavigationMaps.Grid(
            "......##....",
            "......##....",
            "......##....",
            "......##...."));
        // The shore ends at x = 6 and the island begins at x = 8, so the goal at x = 10 lies on a
        // separate piece of mesh and the path can only be partial.
        var walker = Walker(1, 2);
        walker.Move(10, 2);
        // 120 frames of 0.25 units are 30 units, far more than the 5 to the shore, so the walker
        // has had time to cross if it were going to.
        Frames(120, 0.05f);
        Assert.False(walker.m_IsPathing);
        Assert.True(walker.Transform.Position.X <= 6.001f, $"crossed to the island: {walker.Transform.Position}");
        Assert.Equal(6, walker.Transform.Position.X, 3);
    }

    [Fact]
    public void Moving_is_refused_while_following_and_on_an_inactive_object()
    {
        OnMesh(Field());
        var leader = Walker(2, 2, "leader");
        var walker = Walker(5, 5);
        walker.SetFollowTarget(leader, 1, 2);
        walker.Move(8, 8);
        Assert.Contains("Object is a following target!!", Logs.OfType(LogType.Warning));
        // The field is cleared directly, so that the inactive object is the only reason left for
        // the second refusal.
        walker.m_FollowTarget = null;
        walker.SceneObject.SetActive(false);
        walker.Move(8, 8);
        Assert.Contains("Game object is not active in hierarchy!!", Logs.OfType(LogType.Warning));
        Assert.False(walker.m_IsPathing);
    }

    [Fact]
    public void Stopping_warping_and_disabling_end_the_path_and_report_the_end_once()
    {
        OnMesh(Field());
        var walker = Walker(2, 2);
        walker.Move(15, 2);
        Frame(0.05f);
        // Warping ends the walk and reports it at once, without a frame, but holds on to the
        // corner array; StopPath further down lets go of both the array and the path object.
        walker.Warp2Pos(4, 0.5f, 9);
        Assert.Equal(new Vector3(4, 0.5f, 9), walker.Transform.Position);
        Assert.NotNull(walker.m_PathConers);   // kept for the next path
        walker.Move(15, 9);
        Frame(0.05f);
        walker.StopPath();
        Assert.Null(walker.m_PathConers);
        Assert.Null(walker.m_NavPathCache);
        walker.SetMoveAni(false);
        walker.Move(2, 2);
        Frame(0.05f);
        walker.Enabled = false;
        Assert.False(walker.m_IsPathing);
        Assert.False(walker.m_IsMoving);
        // Three starts but two ends: the walk cut short by disabling clears m_IsMoving without
        // reporting an end.
        Assert.Equal(["walker:move start", "walker:move end", "walker:move start", "walker:move end", "walker:move start"], _reports);
        walker.Enabled = true;
        Frame(0.05f);
        Assert.Equal(5, _reports.Count);   // enabling reports nothing, and the path is gone
    }

    [Fact]
    public void Reports_come_only_with_a_change_of_the_movement_state()
    {
        var walker = Walker(0, 0);
        walker.SetMoveAni(true);
        walker.SetMoveAni(true);
        walker.m_Following = true;
        walker.SetMoveAni(false);
        walker.m_Following = false;   // was following: reports the end again, now that moving was set back
        // Two calls with true and two resets to false give one start and one end, since a value
        // that is already set adds no report.
        Assert.Equal(["walker:move start", "walker:move end"], _reports);
        Assert.False(walker.m_IsMoving);
    }

    /// <summary>
    /// With a maximum of 2, max² is 4. At distance 3 the step is 0.25 × 9 / 4 = 0.5625, leaving
    /// 2.4375; at 4 it is 0.25 × 16 / 4 = 1, leaving 3. The last column is the remaining distance
    /// to the target, not a coordinate.
    /// </summary>
    public static TheoryData<string, float, bool, float> RestingFollowers => new()
    {
        // the target's distance from a resting follower (min 1, max 2), starts following, where the follower is after one frame
        { "inside the band", 1.5f, false, 1.5f },
        { "beyond the maximum", 3f, true, 3f - 0.25f * (9f / 4f) },            // a step of 0.25, grown by s / max² = 9 / 4
        { "exactly twice the maximum", 4f, true, 4f - 0.25f * 4 },             // not a jump: the step is four times the normal one
        { "beyond twice the maximum", 5f, false, 1f },                         // a jump to one unit short, without a report
    };

    [Theory]
    [MemberData(nameof(RestingFollowers))]
    public void A_resting_follower_starts_beyond_the_maximum_and_jumps_beyond_twice_the_maximum(string what, float distance, bool starts, float after)
    {
        OnMesh(Field());
        var leader = Walker(10, 10, "leader");
        // The follower stands on the -x side at the target's z, so its distance is simply 10 less
        // its x, and facing the target means a yaw of 90.
        var follower = Walker(10 - distance, 10);
        follower.SetFollowTarget(leader, 1, 2);
        Frame(0.05f);
        Assert.True(starts == follower.m_Following, what);
        Assert.Equal(starts ? ["walker:move start"] : Array.Empty<string>(), _reports);
        Assert.Equal(after, 10 - follower.Transform.Position.X, 3);
        Assert.Equal(0, follower.Transform.Position.Z - 10, 4);
        if (distance > 4) Assert.Equal(90, Yaw(follower), 2);   // turned toward the target at once
    }

    [Fact]
    public void A_moving_follower_stops_only_inside_the_minimum_and_rests_until_the_target_is_beyond_the_maximum_again()
    {
        OnMesh(Field());
        var leader = Walker(10, 10, "leader");
        var follower = Walker(7, 10, "follower");
        follower.SetFollowTarget(leader, 1, 2);
        int frames = 0;
        // The frame comes before the test of m_Following, because that flag is set only once a
        // frame has found the target beyond the maximum.
        do Frame(0.02f);
        while (follower.m_Following && frames++ < 200);
        float gap = 10 - follower.Transform.Position.X;
        // A normal step here is 0.02 × 5 = 0.1, so the first position inside the minimum of 1 is
        // at most 0.1 past it.
        Assert.InRange(gap, 0.9f, 1f);   // went on through the band, stopped within the minimum
        Assert.Equal(["follower:move start", "follower:move end"], _reports);

        // The same distance that a moving follower walks through leaves a resting one in place.
        // The two limits keep it from starting and stopping over small moves of the target.
        leader.Transform.Position = new Vector3(10 + 0.8f, 0, 10);   // 1.8 away: within the band, it rests
        Frames(5, 0.02f);
        Assert.False(follower.m_Following);
        Assert.Equal(2, _reports.Count);
        leader.Transform.Position = new Vector3(10 + 1.5f, 0, 10);   // 2.5 away: it goes again
        Frame(0.02f);
        Assert.True(follower.m_Following);
        Assert.Equal("follower:move start", _reports[^1]);
    }

    [Fact]
    public void With_a_maximum_of_zero_a_resting_follower_jumps_to_one_unit_from_the_target_every_frame_and_never_follows()
    {
        OnMesh(Field());
        var leader = Walker(10, 10, "leader");
        var follower = Walker(4, 10);
        // Twice a maximum of zero is zero, so any gap counts as too far and is answered by a jump,
        // never by a walk.
        follower.SetFollowTarget(leader, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            // The target moves before the frame. From one unit away along x, a move of 1 along z
            // makes the gap √2, and the jump brings it back to 1.
            leader.Transform.Position = new Vector3(10, 0, 10 + i);
            Frame(0.05f);
            Assert.Equal(1, Vector3.Distance(leader.Transform.Position, follower.Transform.Position), 4);
            Assert.False(follower.m_Following);
        }
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_follower_standing_on_its_target_is_put_on_the_mesh_within_the_minimum_around_it()
    {
        OnMesh(Field());
        var leader = Walker(10, 10, "leader");
        var follower = Walker(10, 10.1f);
        follower.SetFollowTarget(leader, 1.5f, 3);
        // Read without running a frame: SetFollowTarget itself moves a follower that stands too
        // close.
        var p = follower.Transform.Position;
        // Any point within the minimum will do, so the distance is checked instead of one
        // position; the small extra allows for rounding.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 10), p) <= 1.5f + 1e-4f, $"placed at {p}");
        Assert.True(NavigationWorld.SampleNearest(p, 1e-3f, NavigationWorld.AllAreas, out _), $"off the mesh at {p}");
        Assert.False(follower.m_IsPathing);
    }

    [Fact]
    public void Losing_the_target_stops_following_and_stopping_can_keep_or_drop_the_target()
    {
        OnMesh(Field());
        var leader = Walker(10, 10, "leader");
        var follower = Walker(6, 10, "follower");
        // The distance is 4, exactly twice the maximum, so the follower walks instead of jumping
        // and a start is reported.
        follower.SetFollowTarget(leader, 1, 2);
        Frame(0.02f);
        Assert.True(follower.m_Following);
        // False ends the following but keeps the target, so the next frame measures the distance
        // again and may start anew.
        follower.StopFollowing(false);
        Assert.False(follower.m_Following);
        Assert.Same(leader, follower.m_FollowTarget);
        Frame(0.02f);
        Assert.True(follower.m_Following);   // still beyond the maximum: it goes again
        // Passing null ends the following within the call, and its end is reported without waiting
        // for a frame.
        follower.SetFollowTarget(null!, 1, 2);
        Assert.False(follower.m_Following);
        Assert.Equal(["follower:move start", "follower:move end", "follower:move start", "follower:move end"], _reports);
        follower.SetFollowTarget(leader, 1, 2);
        Frame(0.02f);
        // True drops the target too, so the frame after it has nothing to follow, however far away
        // the leader is.
        follower.StopFollowing(true);
        Assert.Null(follower.m_FollowTarget);
        Frame(0.02f);
        Assert.False(follower.m_Following);
    }
}
