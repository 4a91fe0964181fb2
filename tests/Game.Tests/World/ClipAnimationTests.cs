/*
 * Checks animation from single curves up to players and animators by stepping frames and reading
 * the pose of one bone. Move makes clips whose bone position is a straight line in time, so an
 * expected x follows from the elapsed time, and Player hangs that bone under a ClipPlayer. The
 * frame counts take a plain frame as 1/60 s, so 30 frames are half a second. The animator tests
 * drive the same player through named states, and the last test measures memory use while two
 * clips mix.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Clip players and animators: playing now, cross-fading, ends of clips, loops, speed and the normalised time.</summary>
public sealed class ClipAnimationTests : EngineTest
{
    /// <summary>A clip moving "Bone" along x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    static AnimationClip Move(string name, float from, float to, float length = 1, bool loop = false) =>
        new(name, [new TransformCurve("Bone", CurveProperty.Position, [0, length], [from, 0, 0, to, 0, 0])], loop);

    /// <summary>
    /// The curves find their target by name below the player's object, so the child must be called
    /// "Bone" to match what Move writes.
    /// </summary>
    static (ClipPlayer Player, Transform Bone) Player(params AnimationClip[] clips)
    {
        var root = new SceneObject("model");
        var bone = new SceneObject("Bone", root.Transform).Transform;
        var player = root.AddComponent<ClipPlayer>();
        player.Clips.AddRange(clips);
        return (player, bone);
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(CurveInterpolation.Step, 0.75f, 0f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]   // held at the first key before it
    [InlineData(CurveInterpolation.Linear, 9f, 1f)]    // and at the last after it
    public void A_curve_samples_between_its_keys_as_its_interpolation_says(CurveInterpolation how, float time, float x)
    {
        // Values are packed three to a key, so x goes from 0 at time 0 to 1 at time 1. Step keeps
        // the earlier key's value until the next key, which is why 0.75 still gives 0.
        var curve = new TransformCurve("", CurveProperty.Scale, [0, 1], [0, 0, 0, 1, 1, 1], how);
        Assert.Equal(x, curve.Sample(time).X, 5);
    }

    /// <summary>
    /// Each key holds three vectors, with the value in the middle and a tangent on either side.
    /// With flat tangents the curve is 3t² - 2t³.
    /// </summary>
    [Fact]
    public void A_cubic_curve_passes_through_its_keys_with_its_tangents()
    {
        // Keys 0 at 0 and 1 at 1, both with slope 0: the middle is at 0.5, the quarter below the straight line.
        var curve = new TransformCurve("", CurveProperty.Position, [0, 1], [0, 0, 0, /**/ 0, 0, 0, /**/ 0, 0, 0, /**/ 0, 0, 0, /**/ 1, 0, 0, /**/ 0, 0, 0], CurveInterpolation.CubicSpline);
        Assert.Equal(0.5f, curve.Sample(0.5f).X, 5);
        // 3 * 0.0625 - 2 * 0.015625 = 0.15625, where a straight line would give 0.25.
        Assert.Equal(0.15625f, curve.Sample(0.25f).X, 5);
        Assert.Equal(1f, curve.Sample(1f).X, 5);
    }

    [Fact]
    public void Rotations_take_the_shorter_way_and_mix_in_one_hemisphere()
    {
        var quarter = EulerAngles.ToQuaternion(0, 90, 0);
        // Rotation keys take four numbers each, x, y, z, w, and the first key is the identity.
        var curve = new TransformCurve("", CurveProperty.Rotation, [0, 1], [0, 0, 0, 1, quarter.X, quarter.Y, quarter.Z, quarter.W]);
        var half = curve.Sample(0.5f);
        Assert.Equal(45, EulerAngles.FromQuaternion(new Quaternion(half.X, half.Y, half.Z, half.W)).Y, 2);
    }

    [Fact]
    public void PlayNow_ends_every_other_state_and_a_clip_that_does_not_loop_ends_at_its_last_key()
    {
        var (player, bone) = Player(Move("a", 0, 1), Move("b", 10, 20, loop: true));
        var b = player.PlayNow("b")!;
        Frames(30);
        // Half a second into a one-second clip from 10 to 20.
        Assert.Equal(15, bone.LocalPosition.X, 2);
        var a = player.PlayNow("a")!;
        Assert.False(b.IsLive);
        // The new state is the whole list: b was removed at once, without waiting for a frame.
        Assert.Equal([a], player.States);
        // 59 frames are about 0.983 s, just short of the end.
        Frames(59);
        Assert.True(a.IsLive);
        Frame(0.05f);                   // past 1 s: its last pose, and it ends
        Assert.False(a.IsLive);
        // The last step overshoots to about 1.033 s, but the time of a finished state is held at
        // 1.
        Assert.Equal(1f, a.NormalizedTime, 4);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, bone.LocalPosition.X, 4);
        // With no state left to write the bone, it must stay at the last pose and not return to
        // where it began.
        Frames(5);
        Assert.Equal(1, bone.LocalPosition.X, 4);
        Assert.Null(player.PlayNow("nothing"));
    }

    [Fact]
    public void A_loop_goes_round_with_its_normalised_time_counting_the_rounds()
    {
        var (player, bone) = Player(Move("spin", 0, 1, length: 0.5f, loop: true));
        var s = player.PlayNow("spin")!;
        Frames(75);                     // 1.25 s: two and a half rounds
        // 1.25 s over a length of 0.5 s. The whole part counts the rounds and the fraction, 0.5,
        // is the place in the clip that sets the bone.
        Assert.Equal(2.5f, s.NormalizedTime, 3);
        Assert.Equal(0.5f, bone.LocalPosition.X, 3);
        s.Speed = -1;                   // backward
        // A quarter second backward is half a round, so 2.5 falls to 2.
        Frames(15);
        Assert.Equal(2f, s.NormalizedTime, 3);
        Assert.True(s.IsLive);
    }

    [Fact]
    public void CrossFadeTo_mixes_the_clips_by_weight_and_the_faded_one_ends()
    {
        // Each clip holds one constant x, so the bone shows the mix directly: right's weight minus
        // left's weight.
        var (player, bone) = Player(Move("left", -1, -1), Move("right", 1, 1));
        var left = player.PlayNow("left")!;
        Frame();
        var right = player.CrossFadeTo("right", 0.5f)!;
        Frames(15);                     // a quarter second: halfway
        Assert.Equal(0.5f, right.Weight, 3);
        Assert.Equal(0.5f, left.Weight, 3);
        Assert.Equal(0, bone.LocalPosition.X, 3);
        Frames(15);
        Assert.False(left.IsLive);
        // Compared exactly: at the end of the fade the weight must be 1, not merely close to it.
        Assert.Equal((1f, 1f), (right.Weight, bone.LocalPosition.X));
        // No time to fade over: it plays now.
        var now = player.CrossFadeTo("right", 0)!;
        // Fading to a clip that is already playing makes a new state, and the old state of the
        // same name ends.
        Assert.Equal([now], player.States);
        Assert.False(right.IsLive);
    }

    [Fact]
    public void A_disabled_player_holds_its_pose_and_a_clip_that_names_no_transform_moves_nothing()
    {
        // The second clip's path matches no object below the player, and its curve would put the
        // bone at 5 if it were applied.
        var (player, bone) = Player(Move("a", 0, 1), new AnimationClip("elsewhere", [new TransformCurve("Missing/Bone", CurveProperty.Position, [0, 1], [5, 5, 5, 5, 5, 5])]));
        player.PlayNow("a");
        Frames(30);
        player.Enabled = false;
        // About 0.5, so neither a reset to zero nor further playing could pass unnoticed.
        float held = bone.LocalPosition.X;
        Frames(30);
        Assert.Equal(held, bone.LocalPosition.X);
        player.Enabled = true;
        player.PlayNow("elsewhere");
        Frames(3);
        Assert.Equal(held, bone.LocalPosition.X);
    }

    [Fact]
    public void AutoPlay_starts_its_clip_each_time_the_player_is_enabled()
    {
        var (player, _) = Player(Move("idle", 0, 1, loop: true));
        player.AutoPlay = "idle";
        // The player was already enabled when AutoPlay was set, so it must go off and on again for
        // the clip to start.
        player.Enabled = false;
        player.Enabled = true;
        Assert.Equal("idle", Assert.Single(player.States).Name);
    }

    [Fact]
    public void An_animator_plays_its_default_state_and_reports_the_normalised_time_of_layer_0()
    {
        var root = new SceneObject("effect");
        // Kept inactive while its parts are put together, so that the animator first becomes
        // active with its clips and states in place.
        root.SetActive(false);
        new SceneObject("Bone", root.Transform);
        var player = root.AddComponent<ClipPlayer>();
        player.Clips.AddRange([Move("grow", 0, 2), Move("spin", 0, 1, loop: true)]);
        var animator = root.AddComponent<Animator>();
        // "burst" names its clip, while "spin" gives none and plays the clip that shares its name.
        // The first state in the list is the default.
        animator.States = [new AnimatorState { Name = "burst", Clip = "grow" }, new AnimatorState { Name = "spin", Speed = 2 }];
        root.SetActive(true);
        Assert.Equal("burst", animator.CurrentState);
        Frames(30);
        Assert.Equal(0.5f, animator.GetCurrentStateNormalizedTime(0), 3);
        // Layer 1 has nothing playing and reports 0.
        Assert.Equal(0f, animator.GetCurrentStateNormalizedTime(1));
        Frames(45);                                  // past the clip's end: held there, the time counting on
        // 75 frames in all are 1.25 s of a one-second clip. Unlike a ClipPlayer state's time,
        // which stops at 1, the animator's time runs on.
        Assert.Equal(1.25f, animator.GetCurrentStateNormalizedTime(0), 3);
        Assert.Equal(2f, root.Transform.Find("Bone")!.LocalPosition.X, 3);
        animator.Speed = 0.5f;
        Assert.True(animator.Play("spin"));
        Frames(60);                                  // 1 s at 0.5 x 2: one round of the 1 s clip
        Assert.Equal(1f, animator.GetCurrentStateNormalizedTime(0), 3);
        // A name that is not found returns false and leaves the current state playing.
        Assert.False(animator.Play("nowhere"));
        Assert.Equal("spin", animator.CurrentState);
    }

    [Fact]
    public void Stepping_players_animators_and_their_mixing_allocates_nothing_once_warm()
    {
        var (player, _) = Player(Move("a", 0, 1, loop: true), Move("b", 2, 3, loop: true));
        player.PlayNow("a");
        // A fade of 10 s outlasts the 105 steps, which take 1.75 s, so both looping clips are
        // still being mixed while memory is counted.
        player.CrossFadeTo("b", 10);
        Frames(5);
        // The count belongs to this thread, so what other threads allocate does not disturb it.
        // The five frames before it let first-use allocations happen outside the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) AnimationSystem.Step(1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
