/*
 * Runs the application with a channel named in a settings file or on the command line, and checks
 * which SDK adapter it ends up with, or how it refuses a bad name. The successful runs go through
 * AppRuns.UntilPatched, whose callback copies what the test needs from the live SdkManager into
 * fields or locals; the assertions come after the run has returned exit code 0. The refusals and
 * the help text are checked by exit code, captured console output or logged errors.
 */
using Engine;
using Engine.Desktop;
using App;

namespace Game.Tests;

/// <summary>The channel a run plays, chosen by the build setting or the command line, through the sample content's whole patch flow.</summary>
public sealed class AppChannelTests : HostTest
{
    /// <summary>
    /// The openid holds an encoded space, so the test can tell a decoded value ("A B") from the raw
    /// query text.
    /// </summary>
    const string PageUrl = "https://qqgame.test.example/game.html?openid=A%20B&openkey=K&pf=qq";

    string SettingsFile(string json)
    {
        // The name is fixed, so a second call in the same data folder overwrites the first file.
        var path = Path.Combine(DataFolder, "channel-settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>What the run left: its adapter, whether the game started, and a few of its metadata.</summary>
    sealed record Outcome(Type? Adapter, bool GameStarted, string UserAgree);

    /// <summary>
    /// Null until Look has run, so a run that never calls back fails the test at the first read.
    /// </summary>
    Outcome? _outcome;

    void Look()
    {
        // Keeps the adapter's type and plain values, not the live objects, so they can be compared
        // once the run is over.
        var manager = SdkManager.Instance!;
        _outcome = new Outcome(manager.Adapter?.GetType(), manager.m_GameNode!.ActiveSelf, manager.GetAppData("user_agree"));
    }

    /// <summary>
    /// The fifth channel, qqgame, is tested separately, with a page URL and its own settings file.
    /// </summary>
    [Theory]
    [InlineData("kelo", typeof(KeloSdk))]
    [InlineData("quick", typeof(QuickSdk))]
    [InlineData("morvend", typeof(MorvendSdk))]
    [InlineData("mvhm", typeof(MVHMSdk))]
    public void The_sample_content_patches_and_the_game_starts_on_the_adapter_the_setting_names(string channel, Type adapter)
    {
        // With two dollar signs only doubled braces interpolate, so the single ones stay as JSON:
        // kelo gives { "Channel": "kelo" }.
        var settings = SettingsFile($$"""{ "Channel": "{{channel}}" }""");
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder, Look, "--settings", settings));
        Assert.Equal(adapter, _outcome!.Adapter);
        Assert.True(_outcome.GameStarted);
        Assert.Contains("The patch flow is done: the game started.", Logs.Messages);
        // The HarmonyOS side reported its SDK ready with the channel's own pages.
        if (adapter == typeof(MVHMSdk)) Assert.Equal(new HarmonySimulatorOptions().Agreement, _outcome.UserAgree);
    }

    [Fact]
    public void On_QQ_Game_the_dawanka_answer_arrives_from_the_stand_in_and_the_log_keeps_to_errors_and_the_last_line()
    {
        string dawanka = "", openid = "";
        // Used in place of Look alone, because two more metadata values have to be read during the
        // run.
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder, () =>
        {
            Look();
            dawanka = SdkManager.Instance!.GetAppData("dawanka");
            openid = SdkManager.Instance.GetAppData("openid");
        }, "--settings", QQGameTestSettings.FilePath, "--channel", "qqgame", "--page-url", PageUrl));
        Assert.Equal(typeof(QQGameSdk), _outcome!.Adapter);
        Assert.True(_outcome.GameStarted);
        Assert.Equal("A B", openid);
        // Compared with the options' default answer, so the test follows that default if it
        // changes.
        Assert.Equal(new Services.QQGameOptions().DawankaAnswer, dawanka);

        var log = File.ReadAllLines(Path.Combine(DataFolder, "logs", "game.log"));
        Assert.Contains(log, l => l.Contains("Embedded local services on", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("开启补丁更新流程...", StringComparison.Ordinal));
        // The last array item is the last line written, so anything logged after the success
        // message fails here.
        Assert.EndsWith("[I] The patch flow is done: the game started.", log[^1]);
    }

    [Fact]
    public void The_command_line_channel_replaces_the_setting()
    {
        var settings = SettingsFile("""{ "Channel": "quick" }""");
        // The file says quick, so Morvend can only come from the command line; its capital also
        // shows that case doesn't matter there.
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder, Look, "--settings", settings, "--channel", "Morvend"));
        Assert.Equal(typeof(MorvendSdk), _outcome!.Adapter);
    }

    /// <summary>
    /// Runs Main with both console streams captured. They belong to the whole process, so finally
    /// puts them back even when Main throws. The tuple is evaluated from left to right, so the
    /// texts are read after Main has returned.
    /// </summary>
    static (int Code, string Output, string Error) RunMain(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (savedOut, savedError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try { return (AppMain.Main(args), output.ToString(), error.ToString()); }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
    }

    /// <summary>
    /// The expected line comes first in each row; the remaining strings become the arguments.
    /// </summary>
    [Theory]
    [InlineData("--channel is one of kelo, qqgame, quick, morvend, mvhm, not \"wechat\".", "--channel", "wechat")]
    [InlineData("--channel needs a value. (--help lists the options)", "--channel")]
    [InlineData("--page-url must be an http or https URL, not \"game.html?openid=1\".", "--page-url", "game.html?openid=1")]
    public void A_bad_channel_or_page_address_is_one_line_and_exit_code_2(string line, params string[] args)
    {
        var (code, _, error) = RunMain(args);
        Assert.Equal(2, code);
        // TrimEnd removes the carriage return that splitting on a line feed leaves on Windows.
        Assert.Equal(line, error.Split('\n')[0].TrimEnd());
        // Only the wechat row has two arguments starting with --channel, so only there must the
        // line be the whole error output.
        if (args[0] == "--channel" && args.Length == 2) Assert.Equal(line + Environment.NewLine, error);
    }

    [Fact]
    public void An_unknown_channel_in_the_settings_stops_the_start_with_one_line()
    {
        var settings = SettingsFile("""{ "Channel": "wechat" }""");
        // A bad setting ends with 1, where a bad argument ends with 2, and its message is read
        // from the log instead of the console.
        Assert.Equal(1, AppMain.Run(AppOptions.Parse(["--headless", "--fast", "--frames", "5", "--data-dir", DataFolder, "--settings", settings])));
        Assert.Equal("The game could not start: The build setting \"Channel\" is one of kelo, qqgame, quick, morvend, mvhm, not \"wechat\".", Assert.Single(Logs.OfType(LogType.Error)));
        // No message about the local services means the start stopped before they were announced.
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("Embedded local services", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_lists_the_channel_and_the_page_address()
    {
        var (code, output, _) = RunMain("--help");
        Assert.Equal(0, code);
        // The column spacing is part of the expected text, so realigning the help breaks this
        // check.
        Assert.Contains("--channel NAME        the SDK channel: kelo, qqgame, quick, morvend or mvhm", output);
        Assert.Contains("--page-url URL", output);
    }
}
