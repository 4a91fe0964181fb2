
/*
 * Starts the built program as child processes and judges it by what a real process shows: its exit
 * code, its captured output and the files left in its data folder. A test waits for a known output
 * line before it sends a signal or starts a rival run, so the order of events does not hang on
 * timing. The data folders lie under one temporary root, which Dispose deletes.
 */
namespace Game.Tests;

/// <summary>The built program in processes of its own: signals from the terminal or the system, and two runs at once.</summary>
public sealed class AppProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a folder named "data" in one test never meets
    /// the lock of another.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("app-process-").FullName;

    public void Dispose()
    {
        // Best effort: a file still held or protected must not turn a passed test into a failed
        // one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void SIGTERM_ends_the_game_as_closing_its_window_does()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_root, "data");
        using var game = ProgramProcess.Start("--headless", "--data-dir", data);
        // No --frames is given, so the run goes on past this line until the signal ends it.
        game.WaitForOutput("\"node\":\"update_end\"");
        game.Signal(ProgramProcess.SIGTERM);
        Assert.Equal(0, game.WaitForExit(15));
        Assert.Contains("SIGTERM received; the game stops.", game.Output);
        Assert.Contains("SIGTERM received; the game stops.", File.ReadAllText(Path.Combine(data, "logs", "game.log")));
    }

    [Fact]
    public void A_second_run_on_the_same_data_folder_says_which_process_holds_it_and_exits_4_while_a_run_on_another_folder_works()
    {
        var data = Path.Combine(_root, "data");
        using var first = ProgramProcess.Start("--headless", "--frames", "900", "--data-dir", data);
        // Waiting here settles who owns the folder: started sooner, the second run might take the
        // lock first.
        first.WaitForOutput("Data folder: ");
        using var second = ProgramProcess.Start("--headless", "--frames", "900", "--data-dir", data);
        using var elsewhere = ProgramProcess.Start("--headless", "--frames", "900", "--data-dir", Path.Combine(_root, "other"));

        Assert.Equal(4, second.WaitForExit(30));
        Assert.Contains($"The data folder {data} is in use by another run of the game (process {first.Id})", second.Output);
        // The refusal has to come before any content is built, as that would write into a folder
        // the first run is using.
        Assert.DoesNotContain("Building the sample content", second.Output);
        Assert.Equal(0, first.WaitForExit(60));
        Assert.Equal(0, elsewhere.WaitForExit(60));
        Assert.Contains("\"node\":\"update_end\"", first.Output);
        Assert.Contains("\"node\":\"update_end\"", elsewhere.Output);
        // The first run's log is its own.
        Assert.DoesNotContain("is in use by another run", File.ReadAllText(Path.Combine(data, "logs", "game.log")));
    }

    [Fact]
    public void A_run_takes_over_the_lock_of_a_run_that_was_killed()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_root, "data");
        using (var killed = ProgramProcess.Start("--headless", "--data-dir", data))
        {
            killed.WaitForOutput("Data folder: ");
            killed.Signal(ProgramProcess.SIGKILL);
            killed.WaitForExit(15);
        }
        // SIGKILL cannot be caught, so the lock file stays behind. Without this check the next run
        // might simply have found no lock to take over.
        Assert.True(File.Exists(Path.Combine(data, "game.lock")));
        using var next = ProgramProcess.Start("--headless", "--frames", "900", "--data-dir", data);
        Assert.Equal(0, next.WaitForExit(60));
        Assert.Contains("\"node\":\"update_end\"", next.Output);
    }
}
