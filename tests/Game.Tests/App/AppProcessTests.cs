using Game.Tests.Support;

namespace Game.Tests.App;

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
}
