/*
 * Checks how the game starts and stops: the GameDriver object with its routines and message pump,
 * the splash window, and the Main component that starts the update flow. The tests act on static
 * state and then step the engine with Frame or Frames, because much of what they check happens
 * only when a frame runs. The order of the assertions around each Frame call therefore matters: it
 * separates what happens at once from what waits for a frame.
 */
using System.Collections;
using Engine;
using Assets;

namespace Game.Tests;

public sealed class BootTests : HostTest
{
    [Fact]
    public void Initialize_twice_leaves_one_driver_object()
    {
        GameDriver.Initialize();
        GameDriver.Initialize();
        // Counts the objects by name, since Find hands back a single object and would not reveal a
        // second driver.
        int count = SceneManager.ActiveScene.RootObjects.Count(o => o.Name == "[GameDriver]");
        Assert.Equal(1, count);
    }

    [Fact]
    public void Dispose_before_Initialize_does_nothing_and_a_later_Initialize_starts_fresh()
    {
        GameDriver.Dispose();
        GameDriver.Initialize();
        var first = SceneObject.Find("[GameDriver]");
        GameDriver.Dispose();
        // The frame lets the destruction asked for by Dispose take effect before it is checked.
        Frame();
        Assert.True(first!.IsDestroyed);
        GameDriver.Initialize();
        var second = SceneObject.Find("[GameDriver]");
        Assert.NotSame(first, second);
        bool ran = false;
        // No frame is needed here: StartRoutine itself runs the body up to its first yield, which
        // proves the new driver works.
        GameDriver.StartRoutine(Body(() => ran = true));
        Assert.True(ran);
    }

    static IEnumerator Body(Action before)
    {
        before();
        yield return null;
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_inside_StartRoutine_and_stops_with_the_driver()
    {
        GameDriver.Initialize();
        var steps = new List<int>();
        GameDriver.StartRoutine(Counting(steps));
        Assert.Equal([0], steps);
        Frame();
        Assert.Equal([0, 1], steps);
        GameDriver.Dispose();
        Frames(3);
        Assert.Equal([0, 1], steps);
    }

    /// <summary>
    /// Endless on purpose: each resume adds the next number, so the list stops growing only when
    /// the driver stops resuming it.
    /// </summary>
    static IEnumerator Counting(List<int> steps)
    {
        for (int i = 0; ; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void The_driver_pumps_posted_bus_messages()
    {
        GameDriver.Initialize();
        int got = 0;
        GameEvent.AddListener<GameEventDefine.SplashWndHide>(_ => got++);
        GameEvent.PostMessage(new GameEventDefine.SplashWndHide());
        Frame(); // posted before frame 1: due in frame 1
        Assert.Equal(1, got);
        // A second frame shows that the message left the queue once delivered.
        Frame();
        Assert.Equal(1, got);
    }

    [Fact]
    public void The_splash_goes_two_game_seconds_after_its_first_frame_announcing_it_once_just_before()
    {
        var splash = new SceneObject("SplashWnd");
        splash.AddComponent<SplashWnd>();
        var sent = new List<float>();
        GameEvent.AddListener<GameEventDefine.SplashWndHide>(_ => sent.Add(Time.GameTime));
        Frame(); // first frame: the wait begins
        // Read after the first frame, so that frame's own time does not count towards the two
        // seconds.
        float start = Time.GameTime;
        while (Time.GameTime - start < 1.95f) Frame(0.05f);
        Assert.True(splash.IsAlive);
        Assert.Empty(sent);
        Frames(3, 0.05f);
        Assert.True(splash.IsDestroyed);
        Assert.Single(sent);
        // The message goes out in the first frame at or past 2 seconds. With steps of 0.05 that is
        // at most one step late, and the rest of the margin is for float rounding.
        Assert.InRange(sent[0] - start, 2f, 2.06f);
    }

    [Fact]
    public void Main_sets_frame_rate_power_settings_and_logs_the_play_mode_then_initialises_the_asset_manager_on_its_first_frame()
    {
        CreateSdkManager();
        new SceneObject("Boot").AddComponent<Main>();
        // No frame has run yet, so adding the component alone must have logged the mode and
        // applied these settings.
        Assert.Contains("资源系统运行模式：Host", Logs.Messages);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.False(GameDriver.IsInitialized); // the flow starts on the first frame
        Assert.False(AssetPackages.IsInitialized);
        Frame();
        Assert.True(AssetPackages.IsInitialized);
        Assert.True(GameDriver.IsInitialized);
        Assert.Contains("开启补丁更新流程...", Logs.Messages);
    }

    sealed class TickCounter : IStateNode
    {
        /// <summary>
        /// Static because the machine is given only the type, so the test has no instance to read.
        /// It outlives a test and is reset before counting.
        /// </summary>
        public static int Ticks;
        public void OnCreate(StateMachine machine) { }
        public void OnEnter() { }
        public void OnUpdate() => Ticks++;
        public void OnExit() { }
    }

    [Fact]
    public void With_the_boot_object_destroyed_no_state_is_ticked_and_the_driver_is_gone()
    {
        CreateSdkManager();
        var boot = new SceneObject("Boot");
        boot.AddComponent<Main>();
        Frame();
        // Fetched after a frame, since Main starts the flow on its first frame.
        var machine = UpdateManager.Instance.Machine!;
        machine.AddNode<TickCounter>();
        machine.Run<TickCounter>();
        TickCounter.Ticks = 0;
        Frame();
        Assert.Equal(1, TickCounter.Ticks);
        EngineObject.Destroy(boot);
        Frame();
        Frames(3);
        Assert.Equal(2, TickCounter.Ticks); // the frame of the destruction still ticked
        Assert.Null(SceneObject.Find("[GameDriver]"));
    }
}
