using Engine;
using Engine.Desktop;
using UI;

namespace Game.Tests;

/// <summary>
/// The sample game after patching, run frame by frame by the headless backend as the program
/// runs it (input, the engine's frame with the Lua game's update and tick, every camera's draw
/// list, the screen drawn onto the headless canvas): once warmed up, its frames allocate nothing
/// on the main thread's managed heap, on the title screen and on the map with the actors idle.
/// Lua's own tables and strings live on Lua's heap and do not count.
/// <para>
/// Each measured window lasts six seconds of game time, so it holds the UI packages' tick (every
/// 5 s), and it is placed so that the resource manager's memory clean-up (every 30 s) falls into
/// it too. What the window leaves out is the lobby's heartbeat on the map: every 5 s of real time
/// the sample's script makes a new packet object for it (`GamePacket()`), which is the script's
/// choice; the window starts right after one and ends long before the next.
/// </para>
/// </summary>
public sealed class SampleGameAllocationTests : SampleGameTest
{
    const int MeasuredFrames = 360;
    const int WarmUpFrames = 600;

    static ResMgr Res => ResMgr.Instance!;

    [Fact]
    public void Frames_of_the_title_screen_and_of_the_map_with_the_actors_idle_allocate_nothing_on_the_main_thread()
    {
        StartToTitle();
        StepUntil(() => Eval("package.loaded['game/title'].servers ~= nil") is true, "the server list");
        using var backend = new HeadlessBackend(new DesktopOptions { Headless = true, Width = Screen.Width, Height = Screen.Height });
        WarmUp(backend);
        AssertNoAllocation(backend, "on the title screen");

        var title = (UiComponent)Eval("package.loaded['game/title'].view")!;
        ClickOn((Button)title.GetChild("start")!);
        StepUntil(() => Eval("package.loaded['game/world'].map ~= nil and package.loaded['game/actors'].ready() and package.loaded['game/actors'].hero.ActiveSelf") is true, "the meadow with the actors");
        StepUntil(() => Eval("package.loaded['game/hud'].view ~= nil and package.loaded['game/world'].session.status == 'online'") is true, "the HUD and the lobby");
        StepUntil(() => Res.GetLoadingCount() == 0, "the blocks around the spawn point");
        WarmUp(backend);
        AssertNoAllocation(backend, "on the map", afterHeartbeat: true);
        Assert.Equal(false, Eval("package.loaded['game/actors'].walking()"));
    }

    /// <summary>
    /// Runs frames until what is done once has been done: layouts, glyphs, the draw lists'
    /// growth, the binding's method caches, the first package tick, the first Lua collections,
    /// and one memory clean-up. The first clean-up on a screen unloads what getting there left
    /// unused (the templates given back, for one) and finalises the first callbacks that
    /// scripts dropped, whose release is the first call of a native function.
    /// </summary>
    static void WarmUp(HeadlessBackend backend)
    {
        float lastCleanUp = Res.m_LastGCTime;
        while (Res.m_LastGCTime == lastCleanUp) RunFrame(backend);
        for (int i = 0; i < WarmUpFrames; i++) RunFrame(backend);
    }

    void AssertNoAllocation(HeadlessBackend backend, string where, bool afterHeartbeat = false)
    {
        // The clean-up runs once more than its period has passed since the last one.
        float cleanUpAt = Res.m_LastGCTime + Res.m_ResGCInterval / 1000;
        while (Time.GameTime < cleanUpAt - 1) RunFrame(backend);
        float lastCleanUp = Res.m_LastGCTime;
        object? heartbeat = null;
        if (afterHeartbeat)
        {
            heartbeat = Eval("package.loaded['game/world'].session.lastHeartbeat");
            var due = Convert.ToDouble(heartbeat) + Convert.ToDouble(Eval("package.loaded['game/world'].session.heartbeatSeconds")) - Time.RealtimeSinceStartup;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
            while (Equals(Eval("package.loaded['game/world'].session.lastHeartbeat"), heartbeat)) RunFrame(backend);
            heartbeat = Eval("package.loaded['game/world'].session.lastHeartbeat");
        }

        var perFrame = new long[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            RunFrame(backend);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(Res.m_LastGCTime > lastCleanUp, $"the memory clean-up ran in the frames {where}");
        if (afterHeartbeat) Assert.True(Equals(Eval("package.loaded['game/world'].session.lastHeartbeat"), heartbeat), $"the frames {where} ran within one heartbeat period");
        var allocating = perFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes != 0).Select(f => $"frame {f.frame}: {f.bytes} B");
        Assert.True(perFrame.Sum() == 0, $"{MeasuredFrames} frames {where} allocated {perFrame.Sum()} B: " + string.Join(", ", allocating));
    }

    /// <summary>One frame as the program's headless loop runs it.</summary>
    static void RunFrame(HeadlessBackend backend)
    {
        float seconds = backend.BeginFrame();
        FrameLoop.Tick(seconds);
        backend.Render(null);
        backend.Present();
    }
}
