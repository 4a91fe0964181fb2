/*
 * Checks easing curves, single tweens and sequences by stepping frames of a chosen length and
 * reading what the setters and callbacks left in local variables. A new tween joins during the
 * first frame after its creation without advancing, so the timed tests spend one frame on that and
 * count elapsed time from the next. Steps of 0.25 s add up exactly in binary, which lets some
 * values be compared without a tolerance.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class TweenTests : EngineTest
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 4);
        // The midpoint range is wide because back and elastic curves may overshoot 0 to 1.
        Assert.InRange(Eases.Evaluate(ease, 0.5f), -0.5f, 1.5f);
    }

    [Fact]
    public void A_tween_steps_after_its_delay_completes_once_and_stops()
    {
        // Starts at -1, a value outside the tween's 0 to 10, so a setter call during the delay
        // would show.
        float value = -1;
        int completed = 0;
        global::Engine.Tweens.Float(null, 0, 10, 1f, v => value = v).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);
        Frame(0.25f); // the tween joins the pass of the next frame
        Frame(0.25f);
        Assert.Equal(-1, value);
        // Four counted frames make 1 s; less the 0.5 s delay, the tween is halfway, at 5.
        Frames(3, 0.25f);
        Assert.Equal(5f, value, 3);
        // Now 2 s have counted, past the end at 1.5 s, so the surplus must neither overshoot 10
        // nor complete twice.
        Frames(4, 0.25f);
        Assert.Equal(10f, value);
        Assert.Equal(1, completed);
        Assert.Equal(0, global::Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Yoyo_loops_run_back_and_unscaled_tweens_ignore_the_time_scale()
    {
        float yoyo = 0, unscaled = 0, scaled = 0;
        global::Engine.Tweens.Float(null, 0, 1, 1f, v => yoyo = v).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        global::Engine.Tweens.Float(null, 0, 1, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        global::Engine.Tweens.Float(null, 0, 1, 1f, v => scaled = v).SetEase(Ease.Linear);
        Frame(0.01f);
        // Stopped only after the joining frame; the next 0.75 s then reach the unscaled tween
        // alone.
        Time.TimeScale = 0;
        Frames(3, 0.25f);
        Assert.Equal(0.75f, unscaled, 3);
        Assert.Equal(0f, scaled);
        Time.TimeScale = 1;
        // 1.5 s of scaled time: one second forward to 1, then half a second back to 0.5.
        Frames(6, 0.25f);
        Assert.Equal(0.5f, yoyo, 3);
    }

    [Fact]
    public void Killing_the_tweens_of_a_target_stops_them_and_others_go_on()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        global::Engine.Tweens.Move(a.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        global::Engine.Tweens.Move(b.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Frame(0.01f);
        Frames(2, 0.25f);
        // Both are at 5 after 0.5 s. The call returns how many tweens it killed, and one more
        // frame takes only b to 7.5.
        Assert.Equal(1, global::Engine.Tweens.KillTweens(a.Transform));
        Frame(0.25f);
        Assert.Equal(5f, a.Transform.Position.X, 3);
        Assert.Equal(7.5f, b.Transform.Position.X, 3);
    }

    [Fact]
    public void A_sequence_runs_appended_joined_and_callback_steps_in_time_order()
    {
        var order = new List<string>();
        float x = 0, y = 0;
        var seq = global::Engine.Tweens.Sequence();
        // Join starts y together with x, so the first callback falls at 1 s, when the longer x
        // ends, and the second at 1.5 s after the interval.
        seq.Append(global::Engine.Tweens.Float(null, 0, 1, 1f, v => x = v).SetEase(Ease.Linear))
           .Join(global::Engine.Tweens.Float(null, 0, 1, 0.5f, v => y = v).SetEase(Ease.Linear))
           .AppendCallback(() => order.Add("after first"))
           .AppendInterval(0.5f)
           .AppendCallback(() => order.Add("end"));
        seq.OnComplete(() => order.Add("complete"));
        Frame(0.01f);
        Frames(2, 0.25f);
        Assert.Equal((0.5f, 1f), (x, y));
        Assert.Empty(order);
        Frames(2, 0.25f);
        Assert.Equal(["after first"], order);
        // Reaches 1.5 s exactly: the callback on the last instant must still run, and before
        // OnComplete.
        Frames(2, 0.25f);
        Assert.Equal(["after first", "end", "complete"], order);
    }

    /// <summary>
    /// A round lasts 1 s, with callbacks at 0.5 s and 1 s. The endless case stops at 3.2 s, before
    /// the fourth round's middle. Yoyo with 3 rounds passes the middle at 0.5, 1.5 and 2.5 s, but
    /// the end only at 1 and 3 s.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 40, 3, 3)]
    [InlineData(LoopType.Restart, -1, 32, 3, 3)]
    [InlineData(LoopType.Yoyo, 2, 40, 2, 1)] // the end is the turn: passed once
    [InlineData(LoopType.Yoyo, 3, 40, 3, 2)]
    public void A_looping_sequence_runs_its_callbacks_once_each_round(LoopType type, int loops, int frames, int middles, int ends)
    {
        int middle = 0, end = 0;
        var seq = global::Engine.Tweens.Sequence();
        seq.AppendInterval(0.5f).AppendCallback(() => middle++).AppendInterval(0.5f).AppendCallback(() => end++);
        seq.SetLoops(loops, type);
        Frame(0.01f);
        Frames(frames, 0.1f);
        Assert.Equal((middles, ends), (middle, end));
    }

    [Fact]
    public void A_sequence_inside_a_looping_sequence_runs_its_callbacks_every_round()
    {
        int inner = 0;
        var child = global::Engine.Tweens.Sequence();
        child.AppendInterval(0.25f).AppendCallback(() => inner++);
        var parent = global::Engine.Tweens.Sequence();
        // The child's callback falls at 0.5 s of a 1 s round; 4 s of frames outlast the three
        // rounds, so a child that did not rewind would count 1.
        parent.AppendInterval(0.25f).Append(child).AppendInterval(0.5f);
        parent.SetLoops(3);
        Frame(0.01f);
        Frames(40, 0.1f);
        Assert.Equal(3, inner);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_without_completing()
    {
        var o = new SceneObject("o");
        bool completed = false;
        global::Engine.Tweens.Scale(o.Transform, Vector3.Zero, 1f).OnComplete(() => completed = true);
        Frame(0.01f);
        EngineObject.DestroyNow(o);
        // 1.25 s is longer than the tween, so it would have completed had its target lived.
        Frames(5, 0.25f);
        Assert.False(completed);
        Assert.Equal(0, global::Engine.Tweens.ActiveCount);
    }
}
