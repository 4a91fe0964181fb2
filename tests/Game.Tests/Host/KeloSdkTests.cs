/*
 * Checks what the installed adapter answers through SdkManager: the texts it logs, the metadata it
 * returns and the results it sends back. The constructor builds a manager, collects its results in
 * _results through m_LuaCallback and empties the log. xUnit creates the class anew for each test
 * case, so a test sees only what its own calls add. The last test stands apart: it loads the
 * shipped settings itself and uses no manager.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests;

public sealed class KeloSdkTests : HostTest
{
    readonly SdkManager _manager;
    readonly List<string> _results = new();

    public KeloSdkTests()
    {
        _manager = CreateSdkManager();
        _manager.m_LuaCallback = _results.Add;
        // Clearing comes last, so nothing logged while the manager was created is left; a later
        // test expects a single message in the log.
        Logs.Clear();
    }

    [Fact]
    public void Lower_case_logout_delivers_one_LogoutSuccess()
    {
        // Names are matched by case: "logout" delivers a result here, while "Logout" in the next
        // theory is only warned about.
        _manager.GameCall("logout", "");
        using var doc = JsonDocument.Parse(Assert.Single(_results));
        Assert.Equal("LogoutSuccess", doc.RootElement.GetProperty("sdkMsg").GetString());
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("data").ValueKind);
    }

    [Theory]
    [InlineData("Logout", true)]
    [InlineData("ReportLaunchLog", true)]
    [InlineData("init", true)]
    [InlineData("Login", false)]
    [InlineData("Pay", false)]
    [InlineData("UpdateRole", false)]
    public void GameCall_logs_the_call_and_warns_for_names_it_does_not_handle(string name, bool notFound)
    {
        _manager.GameCall(name, "payload");
        Assert.Equal($"[C]GameCall: {name}, payload", Logs.OfType(LogType.Message).Single());
        // Equal works both ways: for Login, Pay and UpdateRole the warning must be absent. None of
        // the six names may deliver a result during the call.
        Assert.Equal(notFound, Logs.OfType(LogType.Warning).Contains("GameCall function not found: " + name));
        Assert.Empty(_results);
    }

    /// <summary>
    /// appVersion and kl_app_id are the numbers that GameCallData gives as the texts "11" and "48".
    /// game_channel is the text "kelo", which is no number, so it gives 0.
    /// </summary>
    [Theory]
    [InlineData("GetMeta", "appVersion", 11)]
    [InlineData("GetMeta", "kl_app_id", 48)]
    [InlineData("GetMeta", "checkVersion", 0)]
    [InlineData("GetMeta", "game_channel", 0)]
    [InlineData("Foo", "", 1)]
    public void GameCallInt_parses_metadata_and_answers_1_for_other_names(string msg, string key, int expected) =>
        Assert.Equal(expected, _manager.GameCallInt(msg, key));

    [Fact]
    public void GameCallData_logs_and_answers_kelo_for_other_names()
    {
        Assert.Equal("kelo", _manager.GameCallData("Other", "x"));
        Assert.Contains("GameCallData: Other, x", Logs.Messages);
        Assert.Contains("GameCallData function not found: Other", Logs.OfType(LogType.Warning));
        // The answer is false even though GameCallData gives "1" for the same key.
        Assert.False(_manager.GameCallBool("GetMeta", "wx"));
    }

    /// <summary>
    /// company_info2 and the unknown key "nothing" both give an empty text, so a caller cannot tell
    /// an empty entry from a missing one.
    /// </summary>
    [Theory]
    [InlineData("game_platform", "iOS_BASE")]
    [InlineData("wx", "1")]
    [InlineData("appVersion", "11")]
    [InlineData("game_channel", "kelo")]
    [InlineData("game_channel_type", "kelo")]
    [InlineData("kl_app_id", "48")]
    [InlineData("user_agree", "http://privacy.test.example/sdkprivacy/index/i/5/t/ovk.html")]
    [InlineData("user_private", "http://privacy.test.example/sdkprivacy/index/i/4/t/ovkp.html")]
    [InlineData("error_url", "http://lan.test.example:8080/api/clientStack/48")]
    [InlineData("bi_url", "http://lan.test.example:8080/assist")]
    [InlineData("game_url", "http://lan.test.example:8080/file/json/pelvoran/test/gm-default/")]
    [InlineData("company_info1", "notice A")]
    [InlineData("company_info2", "")]
    [InlineData("company_info3", "link A")]
    [InlineData("nothing", "")]
    public void Metadata_of_the_intranet_edition(string key, string expected) =>
        Assert.Equal(expected, _manager.GameCallData("GetMeta", key));

    [Theory]
    [InlineData(EnvType.内网, "http://lan.test.example:8080")]
    [InlineData(EnvType.外网, "https://api.test.example")]
    [InlineData(EnvType.外网测试, "http://lan.test.example:8080")]
    public void Endpoints_follow_the_environment(EnvType env, string host)
    {
        // The environment changes after the manager exists, so the addresses must follow the
        // current value at each call. 外网测试 shares the LAN host with 内网; 外网 alone uses the API
        // host.
        _manager.m_EnvType = env;
        Assert.Equal(host + "/file/json/pelvoran/test/gm-default/", _manager.GameCallData("GetMeta", "game_url"));
        Assert.Equal(host + "/assist", _manager.GameCallData("GetMeta", "bi_url"));
        Assert.Equal(host + "/api/clientStack/48", _manager.GameCallData("GetMeta", "error_url"));
    }

    [Fact]
    public void The_name_and_the_review_defaults_come_from_the_base()
    {
        Assert.Equal("iOS_BASE", _manager.GetSdkName());
        Assert.False(_manager.IsCheckReview());
        Assert.Equal("", _manager.GetBundleId());
        _manager.SetCheckReviewStatus(true);
        // The same 11 as the appVersion metadata; a manager without an adapter answers 1.
        Assert.Equal(11, _manager.GetAppVersion());
    }

    [Fact]
    public void The_shipped_build_settings_hold_the_legal_notice_and_the_hosts()
    {
        var shipped = BuildSettings.LoadDefault();
        Assert.Contains("16岁", shipped.NoticeTextA);
        Assert.Contains("ISBN", shipped.NoticeTextA);
        Assert.Contains("#FFCC00", shipped.FilingLinkA);
        Assert.StartsWith("https://", shipped.ApiHost);
        Assert.StartsWith("http://", shipped.LanHost);
        Assert.EndsWith("/", shipped.CdnUrl);
    }
}
