/*
 * Checks the QQ Game adapter's answers with no local service running. The constructor fills the
 * build settings and the page address, and Create builds a manager from them, so a test that
 * changes either does so before creating the manager. Calls then go in through the manager, and
 * their effects are read from three places: return values, the envelopes collected in _results and
 * the captured log.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests;

/// <summary>The QQ Game adapter's calls, metadata and start, without its servers.</summary>
public sealed class QQGameSdkTests : HostTest
{
    /// <summary>
    /// The envelopes handed to the script callback, in order of delivery.
    /// </summary>
    readonly List<string> _results = new();

    /// <summary>
    /// The openid is percent-encoded, so a test that expects "A B" also proves the decoding.
    /// </summary>
    public QQGameSdkTests()
    {
        QQGameTestSettings.ApplyTo(BuildSettings.Current);
        BuildSettings.Current.Channel = "qqgame";
        Application.PageAddress = "https://qqgame.test.example/game.html?openid=A%20B&openkey=K&pf=qq";
    }

    /// <summary>
    /// Clears the log last, which drops the lines of the start itself and lets a test assert that
    /// its own call logged nothing. The callback is attached after the start, so _results holds
    /// only what later calls deliver.
    /// </summary>
    SdkManager Create()
    {
        var manager = CreateSdkManager();
        manager.m_LuaCallback = _results.Add;
        Logs.Clear();
        return manager;
    }

    [Fact]
    public void The_start_reads_the_page_and_then_lets_only_errors_and_exceptions_through()
    {
        // The test needs a sink of its own: the shared capture also receives lines below error
        // level, so it could not show what the filter holds back. It is added before the start to
        // catch the line logged while warnings still pass.
        var plain = new PlainSink();
        Log.AddSink(plain);
        try
        {
            Log.Warning("before");
            var manager = Create();
            Assert.Equal("A B", manager.GetAppData("openid"));
            Log.Info("info after");
            Log.Warning("warning after");
            Log.Error("error after");
            Log.Exception(new InvalidOperationException("exception after"));
            // The info and warning lines after the start are missing, and the exception is written
            // as its type name and message.
            Assert.Equal(["before", "error after", "InvalidOperationException: exception after"], plain.Messages);
        }
        finally
        {
            // The sink is registered with the static Log, so without this it would stay attached
            // after the test.
            Log.RemoveSink(plain);
        }
    }

    /// <summary>
    /// Stores messages without looking at their type, so a missing line was held back before it got
    /// here. The lock keeps the list whole should lines come from several threads.
    /// </summary>
    sealed class PlainSink : ILogSink
    {
        public List<string> Messages { get; } = new();

        public void Write(LogType type, string message, string stackTrace)
        {
            lock (Messages) Messages.Add(message);
        }
    }

    [Fact]
    public void Without_the_secrets_the_start_says_which_settings_are_empty_and_names_no_value()
    {
        BuildSettings.Current.QQGameAppKey = "";
        BuildSettings.Current.QQGameReportSalt = "";
        // Not Create, which would clear the very error this test looks for.
        CreateSdkManager();
        var error = Assert.Single(Logs.OfType(LogType.Error));
        Assert.Equal("QQGameSdk: the build settings QQGameAppKey, QQGameReportSalt are empty; the open API and the report service will refuse the game's requests.", error);
    }

    [Fact]
    public void Login_and_Logout_deliver_their_envelopes()
    {
        var manager = Create();
        manager.GameCall("Login", "ignored");
        manager.GameCall("Logout", "");
        // Both envelopes are there without a frame having run, so delivery happens inside
        // GameCall. The login's text parameter plays no part: uid, sign and sdkid are the page's
        // openid, openkey and pf.
        Assert.Equal(
        [
            """{"sdkMsg":"LoginSuccess","data":{"uid":"A B","sign":"K","sdkid":"qq"}}""",
            """{"sdkMsg":"Logout","data":{"success":1}}""",
        ], _results);
        // The open key is the player's session: the manager's log line masks it.
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("\"sign\":\"K\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_page_parameters_login_delivers_empty_values()
    {
        // Must come before Create, because the adapter reads the address at its start. Absent
        // parameters then give empty strings, not nulls or missing members.
        Application.PageAddress = "https://qqgame.test.example/game.html";
        var manager = Create();
        manager.GameCall("Login", "");
        Assert.Equal("""{"sdkMsg":"LoginSuccess","data":{"uid":"","sign":"","sdkid":""}}""", Assert.Single(_results));
        Assert.Equal("", manager.GameCallData("GetMeta", "openid"));
    }

    [Theory]
    [InlineData("Share")]
    [InlineData("GoToScene")]
    [InlineData("CreateShortcut")]
    public void Accepted_names_do_nothing_and_log_nothing(string name)
    {
        var manager = Create();
        manager.GameCall(name, "");
        // Tells an accepted name from an unknown one, which would leave a "function not found"
        // warning in the capture.
        Assert.Empty(Logs.Entries);
        Assert.Empty(_results);
    }

    [Fact]
    public void Other_names_are_not_found_and_numbers_and_data_have_their_defaults()
    {
        var manager = Create();
        // Names are matched by case: "Logout" is known, "logout" is not.
        manager.GameCall("logout", "");
        manager.GameCall("ReportLaunchLog", LaunchLog.Record("update_begin", "更新检测开始"));
        Assert.Equal(["GameCall function not found: logout", "GameCall function not found: ReportLaunchLog"], Logs.OfType(LogType.Warning));
        // An unknown function gives "unknown", whereas an unknown metadata key gives an empty
        // string.
        Assert.Equal("unknown", manager.GameCallData("Foo", ""));
        Assert.Equal(0, manager.GameCallInt("Foo", ""));
        Assert.False(manager.GameCallBool("GetMeta", "kl_app_id"));
        // The metadata text is read as a number: "40" gives 40 and the empty appVersion gives 0.
        // The boolean call above stays false for the same key.
        Assert.Equal(40, manager.GameCallInt("GetMeta", "kl_app_id"));
        Assert.Equal(0, manager.GameCallInt("GetMeta", "appVersion"));
        Assert.Equal(0, manager.GetAppVersion());
        Assert.Equal(40, GameConst.GameId);
        Assert.Equal("QQGame_SDK", manager.GetSdkName());
        Assert.Empty(_results);
    }

    [Fact]
    public void Pay_logs_the_payment_and_raises_for_text_that_is_not_JSON()
    {
        var manager = Create();
        manager.GameCall("Pay", """{"url":"https://pay.test.example/p?x=1","title":"60 钻石"}""");
        // The payment text is logged exactly as passed in, not written anew from the parsed JSON.
        Assert.Equal(["""{"url":"https://pay.test.example/p?x=1","title":"60 钻石"}"""], Logs.OfType(LogType.Warning));
        // The text begins with a valid number, 60, so it is what follows that makes the parser
        // fail.
        Assert.ThrowsAny<JsonException>(() => manager.GameCall("Pay", "60 钻石"));
        Assert.Empty(_results);
    }

    /// <summary>
    /// Only game_url is shown for several environments: the first two share the LAN address, the
    /// third uses the API host and the edition folder. That folder is empty here, which leaves two
    /// slashes in a row. A key without a value gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(EnvType.内网, "game_url", "http://lan.test.example:8080/file/json/ovk3d/ovk3d_test/gm-default/")]
    [InlineData(EnvType.外网测试, "game_url", "http://lan.test.example:8080/file/json/ovk3d/ovk3d_test/gm-default/")]
    [InlineData(EnvType.外网, "game_url", "https://api.test.example/file/json//gm-default/")]
    [InlineData(EnvType.内网, "error_url", "https://api.test.example/api/clientStack/40")]
    [InlineData(EnvType.内网, "bi_url", "https://api.test.example/assist")]
    [InlineData(EnvType.内网, "game_platform", "QQGame_SDK")]
    [InlineData(EnvType.内网, "game_channel", "qqgame")]
    [InlineData(EnvType.内网, "game_channel_type", "ovk")]
    [InlineData(EnvType.内网, "kl_app_id", "40")]
    [InlineData(EnvType.内网, "openkey", "K")]
    [InlineData(EnvType.内网, "pf", "qq")]
    [InlineData(EnvType.内网, "dawanka", "")]
    [InlineData(EnvType.内网, "appVersion", "")]
    [InlineData(EnvType.内网, "user_agree", "")]
    [InlineData(EnvType.内网, "company_info1", "")]
    [InlineData(EnvType.内网, "company_info3", "")]
    [InlineData(EnvType.内网, "anything", "")]
    public void Metadata(EnvType env, string key, string expected)
    {
        var manager = Create();
        // Set after the start, so the environment has to be looked up when the metadata is asked
        // for.
        manager.m_EnvType = env;
        Assert.Equal(expected, manager.GameCallData("GetMeta", key));
    }

    [Fact]
    public void The_application_id_and_a_filled_edition_folder_come_from_the_settings()
    {
        // Fills the gap between the two slashes seen in the case above: "json//gm-default" becomes
        // "json/pelvoran/qq/gm-default".
        BuildSettings.Current.QQGameEditionFolder = "pelvoran/qq";
        var manager = Create();
        manager.m_EnvType = EnvType.外网;
        Assert.Equal(QQGameTestSettings.AppId, manager.GameCallData("GetMeta", "appid"));
        Assert.Equal("https://api.test.example/file/json/pelvoran/qq/gm-default/", manager.GameCallData("GetMeta", "game_url"));
    }

    [Fact]
    public void The_time_helpers_give_now_in_unix_seconds_and_local_text()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long stamp = QQGameSdk.GetLocalUnixTimeStamp();
        var text = QQGameSdk.ConvertTimestampToLocalString();
        // The first reading was taken before the call, so the stamp cannot be lower; two seconds
        // allow for a delay.
        Assert.InRange(stamp, before, before + 2);
        var local = DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // The text drops fractions of a second: 12:00:00.9 is written as 12:00:00 and already
        // differs by 0.9. Hence the range starts at 0 and reaches to 3.
        Assert.InRange((DateTime.Now - local).TotalSeconds, 0, 3);
    }
}
