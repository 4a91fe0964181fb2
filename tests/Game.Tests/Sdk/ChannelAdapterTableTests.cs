/*
 * Checks the channel adapters behind SdkManager against tables of expected answers. Create sets
 * the channel, builds a manager and collects the envelopes it sends to scripts.
 * Calls_of_each_adapter compares the answer, the exact log lines and the envelopes of one call,
 * while Metadata_of_each_adapter reads one key in one environment through three access paths.
 * Metadata builds its rows from s_meta, so a changed value is edited there once. The last test
 * ties channel names to adapter types and shows what an unknown name leaves behind.
 */
using System.Globalization;
using Engine;

namespace Game.Tests;

/// <summary>The call and metadata tables of the four channel adapters, each one table over all of them.</summary>
public sealed class ChannelAdapterTableTests : HostTest
{
    /// <summary>
    /// Envelopes as JSON text in the order sent; filled by the callback that Create installs.
    /// </summary>
    readonly List<string> _results = new();

    /// <summary>
    /// Gives the B texts distinct values, so the mvhm rows for company_info1 to company_info3 show
    /// which setting each key reads. This has to happen before a test creates its manager.
    /// </summary>
    public ChannelAdapterTableTests()
    {
        var settings = BuildSettings.Current;
        settings.NoticeTextB1 = "notice B1";
        settings.NoticeTextB2 = "notice B2";
        settings.FilingLinkB = "link B";
    }

    /// <summary>
    /// The channel must be set first because the adapter is chosen while the manager is created.
    /// The callback is attached afterwards, so an envelope sent during creation would not be
    /// collected.
    /// </summary>
    SdkManager Create(string channel)
    {
        BuildSettings.Current.Channel = channel;
        var manager = CreateSdkManager();
        manager.m_LuaCallback = _results.Add;
        return manager;
    }

    /// <summary>
    /// Puts type and text into one string so that a table row can state both. "E " stands for
    /// whatever is neither a warning nor a plain message, exceptions included.
    /// </summary>
    IEnumerable<string> LogLines() => Logs.Entries.Select(e => (e.Type == LogType.Warning ? "W " : e.Type == LogType.Message ? "I " : "E ") + e.Message);

    /// <summary>
    /// Start of the warning for an unknown call name; the rows append the name. Names are
    /// case-sensitive, as kelo shows by accepting "logout" and warning about "Logout".
    /// </summary>
    const string NotFound = "W GameCall function not found: ";

    /// <summary>channel, call, name, result ("" for none), log lines ("I "/"W " and the text), envelopes' "sdkMsg".</summary>
    public static TheoryData<string, string, string, string, string[], string[]> Calls => new()
    {
        { "quick", "GetSdkName", "", "quick_SDK", [], [] },
        { "quick", "Init", "", "", [], [] },
        { "quick", "GameCall", "Login", "", [], [] },
        { "quick", "GameCall", "Pay", "", [], [] },
        { "quick", "GameCall", "UpdateRole", "", [], [] },
        { "quick", "GameCall", "Logout", "", [], [] },
        { "quick", "GameCall", "init", "", [], [] },
        { "quick", "GameCall", "logout", "", [NotFound + "logout"], [] },
        { "quick", "GameCall", "ReportLaunchLog", "", [NotFound + "ReportLaunchLog"], [] },
        { "quick", "GameCallInt", "Foo", "0", [], [] },
        { "quick", "GameCallData", "Foo", "quick", ["I GameCallData: Foo, x"], [] },
        { "quick", "GameCallBool", "IsCheckReview", "False", [], [] },

        { "mvhm", "GetSdkName", "", "morvend_SDK", [], [] },
        { "mvhm", "Init", "", "", [], [] },
        { "mvhm", "GameCall", "Login", "", [], [] },
        { "mvhm", "GameCall", "Pay", "", [], [] },
        { "mvhm", "GameCall", "UpdateRole", "", [], [] },
        { "mvhm", "GameCall", "Logout", "", [], [] },
        { "mvhm", "GameCall", "init", "", [NotFound + "init"], [] },
        { "mvhm", "GameCall", "logout", "", [NotFound + "logout"], [] },
        { "mvhm", "GameCallInt", "Foo", "1", [], [] },
        { "mvhm", "GameCallData", "Foo", "morvend", [], [] },
        { "mvhm", "GameCallBool", "IsCheckReview", "False", [], [] },

        { "morvend", "GetSdkName", "", "morvend_SDK", [], [] },
        { "morvend", "Init", "", "", ["I InitSDK: "], [] },
        { "morvend", "GameCall", "Login", "", ["I WebApi.SdkLogin: morvend_SDK"], [] },
        { "morvend", "GameCall", "Pay", "", [], [] },
        { "morvend", "GameCall", "UpdateRole", "", [], [] },
        { "morvend", "GameCall", "Logout", "", [], [] },
        { "morvend", "GameCall", "init", "", [NotFound + "init"], [] },
        { "morvend", "GameCall", "logout", "", [NotFound + "logout"], [] },
        { "morvend", "GameCallInt", "Foo", "0", [], [] },
        { "morvend", "GameCallData", "Foo", "morvend", ["I GameCallData: Foo, x"], [] },
        { "morvend", "GameCallBool", "IsCheckReview", "False", [], [] },

        { "kelo", "GetSdkName", "", "iOS_BASE", [], [] },
        { "kelo", "Init", "", "", [], [] },
        { "kelo", "GameCall", "Login", "", ["I [C]GameCall: Login, x"], [] },
        { "kelo", "GameCall", "Pay", "", ["I [C]GameCall: Pay, x"], [] },
        { "kelo", "GameCall", "UpdateRole", "", ["I [C]GameCall: UpdateRole, x"], [] },
        { "kelo", "GameCall", "logout", "", ["I [C]GameCall: logout, x", "W OnSdkCallBack : {\"sdkMsg\":\"LogoutSuccess\",\"data\":{}}"], ["LogoutSuccess"] },
        { "kelo", "GameCall", "Logout", "", ["I [C]GameCall: Logout, x", NotFound + "Logout"], [] },
        { "kelo", "GameCall", "init", "", ["I [C]GameCall: init, x", NotFound + "init"], [] },
        { "kelo", "GameCallInt", "Foo", "1", [], [] },
        { "kelo", "GameCallData", "Foo", "kelo", ["I GameCallData: Foo, x", "W GameCallData function not found: Foo"], [] },
        { "kelo", "GameCallBool", "IsCheckReview", "False", [], [] },
    };

    /// <summary>
    /// Runs one table row. An empty result stands for a call that returns nothing, and empty arrays
    /// mean that no log line or envelope may appear.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Calls_of_each_adapter(string channel, string call, string name, string result, string[] logLines, string[] envelopes)
    {
        var manager = Create(channel);
        // Creating the manager already initialises the adapter, and an "Init" row checks the lines
        // logged by that, such as "I InitSDK: " for morvend. Other rows drop those lines so that
        // only their own call is compared.
        if (call != "Init") Logs.Clear();
        // "Init" calls nothing here because creation has done the work. A call kind that is not
        // listed throws, so a mistyped row can't pass unnoticed.
        var answer = call switch
        {
            "Init" => "",
            "GetSdkName" => manager.GetSdkName(),
            "GameCall" => Do(() => manager.GameCall(name, "x")),
            "GameCallInt" => manager.GameCallInt(name, "x").ToString(CultureInfo.InvariantCulture),
            "GameCallData" => manager.GameCallData(name, "x"),
            "GameCallBool" => manager.GameCallBool(name, "x").ToString(),
            _ => throw new ArgumentException(call),
        };
        Assert.Equal(result, answer);
        // Compares the whole sequence, so an extra, missing or reordered line fails the row.
        Assert.Equal(logLines, LogLines());
        // Only the message name is compared; the data of the envelope is left to other checks,
        // such as kelo's logged LogoutSuccess line.
        Assert.Equal(envelopes, _results.Select(r => System.Text.Json.JsonDocument.Parse(r).RootElement.GetProperty("sdkMsg").GetString()));
        // None of them has review status, a bundle id or an image of its own.
        Assert.False(manager.IsCheckReview());
        Assert.Equal("", manager.GetBundleId());
    }

    /// <summary>
    /// Lets a call without a result stand as an arm of the switch, which needs a string from each.
    /// </summary>
    static string Do(Action action)
    {
        action();
        return "";
    }

    /// <summary>
    /// Hosts from which the expected URLs are put together. The constructor sets none of them, so a
    /// change to the hosts in the settings the tests start from has to be matched here.
    /// </summary>
    const string Api = "https://api.test.example", Lan = "http://lan.test.example:8080", Privacy = "http://privacy.test.example";

    /// <summary>Each adapter's metadata: key, value in the intranet (0), value in the public environment (1) when it differs.</summary>
    static readonly Dictionary<string, (string Key, string Intranet, string? Public)[]> s_meta = new()
    {
        ["quick"] =
        [
            ("game_platform", "quick_SDK", null), ("wx", "", null), ("appVersion", "", null), ("game_channel", "", null),
            ("game_channel_type", "", null), ("kl_app_id", "", null), ("user_agree", "", null), ("user_private", "", null),
            ("error_url", Api + "/api/clientStack/0", null), ("bi_url", Api + "/assist", null), ("game_url", Api + "/file/json//gm-default/", null),
            ("company_info1", "notice A", null), ("company_info2", "", null), ("company_info3", "link A", null), ("other", "", null),
        ],
        ["mvhm"] =
        [
            ("game_platform", "morvend_SDK", null), ("wx", "1", null), ("appVersion", "2", null), ("game_channel", "harmony", null),
            ("game_channel_type", "pelvoran", null), ("kl_app_id", "48", null),
            ("user_agree", Privacy + "/sdkprivacy/index/i/5/t/ovk.html", null), ("user_private", Privacy + "/sdkprivacy/index/i/4/t/ovkp.html", null),
            ("error_url", Lan + "/api/clientStack/48", Api + "/api/clientStack/48"), ("bi_url", Lan + "/assist", Api + "/assist"),
            ("game_url", Lan + "/file/json/ovk3d/ovk3d_test/gm-default/", Api + "/file/json/pelvoran/morvend/gm-default/"),
            ("company_info1", "notice B1", null), ("company_info2", "notice B2", null), ("company_info3", "link B", null), ("other", "", null),
        ],
        ["morvend"] =
        [
            ("game_platform", "morvend_SDK", null), ("wx", "", null), ("appVersion", "1", null), ("game_channel", "morvend_", null),
            ("game_channel_type", "pelvumsa", null), ("kl_app_id", "49", null),
            ("user_agree", Privacy + "/sdkprivacy/index/i/5/t/ovk.html", null), ("user_private", Privacy + "/sdkprivacy/index/i/4/t/ovkp.html", null),
            ("error_url", Api + "/api/clientStack/49", null), ("bi_url", Api + "/assist", null), ("game_url", Api + "/file/json/pelvit/tesk/gm-default/", null),
            ("company_info1", "", null), ("company_info2", "", null), ("company_info3", "", null), ("other", "", null),
        ],
        ["kelo"] =
        [
            ("game_platform", "iOS_BASE", null), ("wx", "1", null), ("appVersion", "11", null), ("game_channel", "kelo", null),
            ("game_channel_type", "kelo", null), ("kl_app_id", "48", null),
            ("user_agree", Privacy + "/sdkprivacy/index/i/5/t/ovk.html", null), ("user_private", Privacy + "/sdkprivacy/index/i/4/t/ovkp.html", null),
            ("error_url", Lan + "/api/clientStack/48", Api + "/api/clientStack/48"), ("bi_url", Lan + "/assist", Api + "/assist"),
            ("game_url", Lan + "/file/json/pelvoran/test/gm-default/", Api + "/file/json/pelvoran/test/gm-default/"),
            ("company_info1", "notice A", null), ("company_info2", "", null), ("company_info3", "link A", null), ("other", "", null),
        ],
    };

    /// <summary>
    /// Turns each s_meta entry into two or three rows. An entry with a null public value gives the
    /// same expectation for 内网 and 外网; one with its own public value also gives a 外网测试 row. The 15
    /// quick entries make 30 rows, and the 15 of mvhm, three of them with a public value, make 33.
    /// </summary>
    public static TheoryData<string, EnvType, string, string> Metadata()
    {
        var data = new TheoryData<string, EnvType, string, string>();
        foreach (var (channel, rows) in s_meta)
            foreach (var (key, intranet, publicValue) in rows)
            {
                data.Add(channel, EnvType.内网, key, intranet);
                // Null means "same as the intranet". An empty string would count as a value of its
                // own.
                data.Add(channel, EnvType.外网, key, publicValue ?? intranet);
                // The public test environment uses the LAN endpoints like the intranet.
                if (publicValue is not null) data.Add(channel, EnvType.外网测试, key, intranet);
            }
        return data;
    }

    /// <summary>
    /// Reads one key through GameCallData, GetAppData and GameCallInt, which have to agree with
    /// each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Metadata))]
    public void Metadata_of_each_adapter(string channel, EnvType env, string key, string expected)
    {
        var manager = Create(channel);
        // Set after creation, so the adapter has to work out its URLs when asked and not once at
        // start. For mvhm, bi_url is under Lan in 内网 and under Api in 外网.
        manager.m_EnvType = env;
        Assert.Equal(expected, manager.GameCallData("GetMeta", key));
        Assert.Equal(expected, manager.GetAppData(key));
        // The number form is the text parsed as a whole number, or 0 when that fails: "48" gives
        // 48, while "harmony" and an empty value give 0.
        int number = int.TryParse(expected, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        Assert.Equal(number, manager.GameCallInt("GetMeta", key));
    }

    [Fact]
    public void Each_channel_name_installs_its_adapter_and_an_unknown_name_is_a_clear_error()
    {
        // "QQGame" is accepted although the list of names has it in lower case, so this entry also
        // covers a difference in letter case.
        foreach (var (name, type) in new[] { ("kelo", typeof(KeloSdk)), ("QQGame", typeof(QQGameSdk)), ("quick", typeof(QuickSdk)), ("morvend", typeof(MorvendSdk)), ("mvhm", typeof(MVHMSdk)) })
        {
            Assert.IsType(type, Create(name).Adapter);
            // Removes the manager at once, so the next channel gets a newly created one instead of
            // meeting the previous instance.
            EngineObject.DestroyNow(SdkManager.Instance!.SceneObject);
        }
        // Sorted before comparing, so the order in which the names are declared does not matter
        // here. The error text below does fix an order.
        Assert.Equal(SdkChannels.Names.Order(), ["kelo", "morvend", "mvhm", "qqgame", "quick"]);
        // The engine logs the failed creation; the manager is left with no adapter and its defaults.
        var manager = Create("wechat");
        Assert.Null(manager.Adapter);
        // "debug" is the name the manager gives by itself when no adapter is installed.
        Assert.Equal("debug", manager.GetSdkName());
        // Matches a complete log entry, so adding or reordering a channel means changing this text
        // too.
        Assert.Contains("InvalidOperationException: The build setting \"Channel\" is one of kelo, qqgame, quick, morvend, mvhm, not \"wechat\".", Logs.OfType(LogType.Exception));
    }
}
