using Engine;
using App;

namespace Game.Tests;

/// <summary>How a run ends for a script or CI: its last line says where the patch flow stood, its exit code whether it reached the game.</summary>
public sealed class AppPatchOutcomeTests : HostTest
{
    /// <summary>Nothing listens on the discard port of the loopback: every request is refused at once.</summary>
    const string Refused = "http://127.0.0.1:9";

    string LastLine() => Logs.Messages.Last();

    [Fact]
    public void A_headless_run_that_reaches_the_game_exits_0_and_says_so_last()
    {
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder));
        Assert.Equal("The patch flow is done: the game started.", LastLine());
    }

    [Fact]
    public void A_headless_run_whose_frames_run_out_before_the_game_exits_3_naming_the_state_it_was_in()
    {
        // The first frame starts the flow; the settings request answers in a later one.
        Assert.Equal(PatchOutcome.NotPatched, AppMain.Run(AppOptions.Parse(["--headless", "--quiet", "--frames", "1", "--data-dir", DataFolder])));
        Assert.Equal("The patch flow had not finished after 1 frame: it was in Game.FsmPlatformSettings.", LastLine());
        // An error, so that the quiet console (errors only) still says why the run failed.
        Assert.Equal(LogType.Error, Logs.Entries[^1].Type);
    }

    [Fact]
    public void A_window_run_stopped_before_the_game_still_exits_0_and_says_where_the_flow_stood()
    {
        WindowTestGuard.RequireDisplay();
        Assert.Equal(0, AppMain.Run(AppOptions.Parse(["--quiet", "--frames", "1", "--size", "320x180", "--data-dir", DataFolder])));
        Assert.Equal("The patch flow had not finished after 1 frame: it was in Game.FsmPlatformSettings.", LastLine());
    }

    [Fact]
    public void A_headless_run_whose_servers_refuse_ends_at_the_failure_with_exit_code_3_and_the_failure_last()
    {
        // No frame limit: the failure itself ends the run, as no one can press the retry button.
        using var game = ProgramProcess.Start("--headless", "--content-url", Refused, "--api-host", Refused, "--data-dir", DataFolder);
        Assert.Equal(PatchOutcome.NotPatched, game.WaitForExit(60));
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.Contains("[W] Game.FsmPlatformSettings failed: 获取平台信息失败，请检查网络 (", StringComparison.Ordinal)
            && l.EndsWith("); the retry repeats Game.FsmPlatformSettings", StringComparison.Ordinal));
        // The outcome is an error line (standard error), so its place among the standard output's
        // lines depends on which pipe is read first: found by its text, not by its position.
        Assert.Single(lines, l => l.Contains("[E] The patch flow failed in Game.FsmPlatformSettings: 获取平台信息失败，请检查网络 (", StringComparison.Ordinal)
            && l.Contains("Connection refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_run_whose_main_module_fails_ends_there_with_exit_code_1_and_says_the_game_did_not_start()
    {
        // No frame limit: a game that cannot start ends the run, as nobody is there to fix it.
        var scripts = Directory.CreateDirectory(Path.Combine(DataFolder, "no-scripts")).FullName;
        Assert.Equal(PatchOutcome.GameDidNotStart, AppMain.Run(AppOptions.Parse(["--headless", "--quiet", "--data-dir", Path.Combine(DataFolder, "data"), "--scripts", scripts])));
        Assert.Equal("The patch flow is done, but the game did not start: [string \"chunk\"]:1: module 'main' not found.", LastLine());
        Assert.Equal(LogType.Error, Logs.Entries[^1].Type);
    }
}
