/*
 * Checks when routines start, wait, resume and end, and how work from other threads gets back to
 * the main thread. Most tests start an iterator on a Host component, run a known number of frames
 * and compare _log with the steps expected. The first step runs inside StartRoutine and later ones
 * run in frames, so entries can be counted exactly. The final two tests leave routines aside and
 * cover await and MainThread.Post.
 */
using System.Collections;
using Engine;

namespace Game.Tests;

public sealed class RoutineTests : EngineTest
{
    sealed class Host : Component { }

    sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test choose the moment of completion, between two frames.
        /// </summary>
        public void Finish() => Complete();
    }

    readonly Host _host;
    readonly List<string> _log = new();

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// The end entry carries the frame number, so a test can tell in which frame the wait ran out.
    /// </summary>
    IEnumerator Waits(object? wait, string name)
    {
        _log.Add(name + ":begin");
        yield return wait;
        _log.Add(name + ":end@" + Time.FrameCount);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        _host.StartRoutine(Waits(null, "r"));
        Assert.Equal(["r:begin"], _log);
        Frame();
        Assert.Equal(["r:begin", "r:end@1"], _log);
    }

    [Fact]
    public void WaitSeconds_counts_game_time_and_honours_the_time_scale()
    {
        _host.StartRoutine(Waits(new WaitSeconds(0.5f), "r"));
        // Set after the wait began, so the wait must follow the scale as it changes and not fix
        // its end time at the start.
        Time.TimeScale = 0.5f;
        Frames(58, 1f / 60f); // 58/120 s of game time
        Assert.Single(_log);
        Frames(4, 1f / 60f);   // 0.5 s falls on frame 60 (61 with float rounding)
        Assert.Contains(_log[1], new[] { "r:end@60", "r:end@61" });
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_that_is_negative_or_not_finite_is_refused_and_game_time_goes_on(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);
        Frame();
        // The refused value left the old scale in place, so one frame moves game time by its full
        // length.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(FrameSeconds, Time.GameTime);
    }

    [Fact]
    public void An_async_operation_resumes_the_routine_in_the_frame_after_it_completes()
    {
        var op = new ManualOperation();
        _host.StartRoutine(Waits(op, "r"));
        Frames(3);
        Assert.Single(_log);
        // Completed after frame 3, so the routine goes on in frame 4 and not inside Finish.
        op.Finish();
        Frame();
        Assert.Equal("r:end@4", _log[1]);
    }

    [Fact]
    public void A_nested_routine_runs_at_once_and_its_parent_waits_for_its_end()
    {
        IEnumerator Parent()
        {
            _log.Add("parent:begin");
            // Yielding an iterator runs it as a nested routine; its first step happens before
            // StartRoutine returns.
            yield return Waits(null, "child");
            _log.Add("parent:end");
        }
        _host.StartRoutine(Parent());
        Assert.Equal(["parent:begin", "child:begin"], _log);
        Frames(3);
        Assert.Equal(["parent:begin", "child:begin", "child:end@1", "parent:end"], _log);
    }

    [Fact]
    public void Stopping_one_routine_or_all_of_them_ends_their_steps()
    {
        var a = _host.StartRoutine(Forever("a"));
        _host.StartRoutine(Forever("b"));
        Frame();
        _host.StopRoutine(a);
        Frame();
        _host.StopAllRoutines();
        Frame();
        // Both log at the start and in frame 1, only b in frame 2, and neither in frame 3.
        Assert.Equal(["a", "b", "a", "b", "b"], _log);
        Assert.True(a.IsDone);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_destroyed_or_deactivated()
    {
        _host.StartRoutine(Forever("a"));
        _host.SceneObject.SetActive(false);
        // Becoming active again does not revive the routine; the single entry is from its first
        // step.
        _host.SceneObject.SetActive(true);
        Frames(2);
        Assert.Equal(["a"], _log);
    }

    sealed class StartsInOnDestroy : Component
    {
        public IEnumerator? Body;
        /// <summary>
        /// The object is already being torn down here, so this call throws and the engine logs the
        /// exception.
        /// </summary>
        protected internal override void OnDestroy() => StartRoutine(Body!);
    }

    [Fact]
    public void A_routine_is_refused_on_a_dying_object_and_one_on_its_transform_ends_with_it()
    {
        var o = new SceneObject("o");
        o.AddComponent<StartsInOnDestroy>().Body = Forever("ondestroy");
        // The transform is a component as well and can host a routine.
        o.Transform.StartRoutine(Forever("transform"));
        EngineObject.Destroy(o);
        Frame();
        Frames(3);
        // One entry is from the start and one from the frame in which the object goes; the three
        // frames after it add none.
        Assert.Equal(["transform", "transform"], _log);
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("Cannot start a routine on o: it is being destroyed."));
    }

    [Fact]
    public void Stopping_routines_whose_finally_blocks_start_another_routine_stops_them_all()
    {
        var other = new SceneObject("other").AddComponent<Host>();
        IEnumerator Holding(string name)
        {
            // The first step enters the try block during StartRoutine, so stopping the routine has
            // a finally block to run.
            try { while (true) yield return null; }
            finally { other.StartRoutine(Waits(null, name + ":next")); }
        }
        _host.StartRoutine(Holding("a"));
        _host.StartRoutine(Holding("b"));
        // Each stop starts a new routine while the engine is still going through the running ones;
        // that must not make it miss the second.
        _host.StopAllRoutines();
        Assert.Equal(["a:next:begin", "b:next:begin"], _log);
        // The two still running are those on the other host, which StopAllRoutines on this one
        // leaves alone.
        Assert.Equal(2, Routines.RunningCount);
    }

    [Fact]
    public void A_wait_of_zero_seconds_resumes_in_the_next_frame_even_when_it_began_in_an_update()
    {
        var starter = new SceneObject("starter").AddComponent<StartsInFirstUpdate>();
        starter.Body = Waits(new WaitSeconds(0), "r");
        Frames(2);
        // Begun in the update of frame 1, the wait is already over by time, yet it must not resume
        // before frame 2.
        Assert.Equal(["r:begin", "r:end@2"], _log);
    }

    sealed class StartsInFirstUpdate : Component
    {
        public IEnumerator? Body;
        protected internal override void OnUpdate()
        {
            if (Body is null) return;
            StartRoutine(Body);
            // Cleared so that later updates do not start the same iterator again.
            Body = null;
        }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_while_the_others_go_on()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var bad = _host.StartRoutine(Bad());
        _host.StartRoutine(Forever("ok"));
        Frames(2);
        Assert.True(bad.Faulted);
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("routine failed"));
        // The "ok" routine logs once at its start and once in each of the two frames, including
        // the one in which the other throws.
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void StartRoutine_by_method_name_and_StopRoutine_by_name()
    {
        var named = new SceneObject("named").AddComponent<Named>();
        named.StartRoutine("Tick");
        Frame();
        named.StopRoutine("Tick");
        Frames(2);
        // One tick comes from the start call and one from the single frame before the stop.
        Assert.Equal(2, named.Ticks);
        Assert.Throws<MissingMethodException>(() => named.StartRoutine("NoSuchMethod"));
    }

    sealed class Named : Component
    {
        public int Ticks;
        IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    /// <summary>
    /// Adds one entry per step, so the number of entries tells how many steps a routine was given.
    /// </summary>
    IEnumerator Forever(string name)
    {
        while (true)
        {
            _log.Add(name);
            yield return null;
        }
    }

    [Fact]
    public async Task Await_resumes_on_the_main_thread_in_a_later_frame()
    {
        // Comes before Work, because an await takes the context to return to at the moment it
        // suspends.
        MainThread.Adopt();
        int mainId = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        int? resumedInFrame = null;
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = Time.FrameCount;
        }
        var work = Work();
        int startFrame = Time.FrameCount;
        // The continuation runs only while frames are run; awaiting the task straight away would
        // leave nobody to run them.
        FramesUntil(() => work.IsCompleted, 5, "the continuation");
        // Already complete here, so this does not suspend; it only rethrows a failure from Work.
        await work;
        Assert.Equal(mainId, resumedOn);
        Assert.True(resumedInFrame > startFrame);
    }

    [Fact]
    public void Posted_work_from_other_threads_runs_once_in_the_drain_phase()
    {
        int ran = 0;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() => { for (int i = 0; i < 100; i++) MainThread.Post(() => ran++); })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The threads have ended, so zero shows that Post queues the work and does not run it on
        // the caller.
        Assert.Equal(0, ran);
        Frame();
        // 8 threads times 100 posts. The increment is not atomic, so the exact total also shows
        // that the posts ran one after another.
        Assert.Equal(800, ran);
    }
}
