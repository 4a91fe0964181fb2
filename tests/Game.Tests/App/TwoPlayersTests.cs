using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// Two programs, as two players start them (README, "Two players"): the first with its embedded
/// services, the second on content of its own joining the first's game server with
/// --game-server. Each plays the sample game's chat tour (content/sample/lua/game/tour.lua):
/// into the lobby, a line once the other player is there, and the end once both lines came.
/// </summary>
public sealed partial class TwoPlayersTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("two-players-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static Dictionary<string, string> Player(string name) => new() { ["SAMPLE_TOUR"] = "chat", ["SAMPLE_PLAYER"] = name };

    [GeneratedRegex(@"Server GameServerUrl (ws://\S+) \(embedded local services\)")]
    private static partial Regex GameServerLine();

    [Fact]
    public void A_second_program_joins_the_first_ones_game_server_and_each_sees_the_others_chat()
    {
        using var ann = ProgramProcess.Start(Player("Ann"), "--headless", "--data-dir", Path.Combine(_root, "ann"));
        ann.WaitForOutput("Server GameServerUrl ws://", 60);
        var url = GameServerLine().Match(ann.Output).Groups[1].Value;
        Assert.StartsWith("ws://127.0.0.1:", url);
        using var bob = ProgramProcess.Start(Player("Bob"), "--headless", "--data-dir", Path.Combine(_root, "bob"), "--game-server", url);

        Assert.Equal(0, bob.WaitForExit(90));
        Assert.Equal(0, ann.WaitForExit(30));
        Assert.Contains($"Server GameServerUrl {url} (--game-server)", bob.Output);
        foreach (var run in new[] { ann, bob })
        {
            Assert.Contains("chat Ann: 你好，我是 Ann", run.Output);
            Assert.Contains("chat Bob: 你好，我是 Bob", run.Output);
            Assert.Contains("the tour chat is over", run.Output);
            Assert.DoesNotContain("[E]", run.Output);
        }
    }
}
