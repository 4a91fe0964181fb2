
namespace Game.Tests;

/// <summary>The built program in processes of its own: signals from the terminal or the system, and two runs at once.</summary>
public sealed class AppProcessTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("app-process-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void SIGTERM_ends_the_game_as_closing_its_window_does()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_root, "data");
        using var game = ProgramProcess.Start("--headless", "--data-dir", data);
        game.WaitForOutput("\"node\":\"update_end\"");
        game.Signal(ProgramProcess.SIGTERM);
        Assert.Equal(0, game.WaitForExit(15));
        Assert.Contains("SIGTERM received; the game stops.", game.Output);
        Assert.Contains("SIGTERM received; the game stops.", File.ReadAllText(Path.Combine(data, "logs", "game.log")));
    }

    [Fact]
    public void Two_runs_started_at_once_on_a_new_data_folder_both_patch_with_one_development_key()
    {
        var data = Path.Combine(_root, "data");
        // The second run waits for the first to build the sample content; on a busy machine that
        // takes seconds, so the frame budget is generous.
        using var first = ProgramProcess.Start("--headless", "--frames", "900", "--data-dir", data);
        using var second = ProgramProcess.Start("--headless", "--frames", "900", "--data-dir", data);
        Assert.Equal(0, first.WaitForExit(60));
        Assert.Equal(0, second.WaitForExit(60));
        foreach (var run in new[] { first, second })
        {
            Assert.Contains("\"node\":\"update_end\"", run.Output);
            Assert.DoesNotContain("[E]", run.Output);
        }
        Assert.Equal(1, new[] { first, second }.Count(r => r.Output.Contains("Made a development signing key", StringComparison.Ordinal)));
    }
}
