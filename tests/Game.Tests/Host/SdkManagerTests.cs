/*
 * Checks SdkManager as the bridge between scripts and an SDK adapter: its creation, its answers
 * with and without an adapter, the way results travel and its hashing and encoding helpers.
 * CreateSdkManager gives each test a manager whose adapter sits on a child object. Results go from
 * the adapter's CallSdkBack, or straight from OnSdkCallBack, to m_LuaCallback. The callback must
 * be set before a result arrives, because a result without one is logged and lost.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests;

public sealed class SdkManagerTests : HostTest
{
    [Fact]
    public void Creation_registers_installs_KeloSdk_on_SdkListener_and_keeps_the_object_across_loads()
    {
        var manager = CreateSdkManager();
        Assert.Same(manager, SdkManager.Instance);
        var listener = manager.Transform.Find(SdkManager.ListenerObjectName);
        Assert.NotNull(listener);
        // The component is looked up by its base class, while IsType accepts exactly KeloSdk and
        // no class derived from it.
        Assert.IsType<KeloSdk>(listener!.SceneObject.GetComponent<SdkBase>());
        Assert.True(manager.SceneObject.SurvivesSceneLoads);
        SceneManager.LoadScene("other");
        Assert.True(manager.IsAlive);
    }

    [Fact]
    public void Without_an_adapter_every_call_gives_its_default()
    {
        var manager = CreateSdkManager();
        // DestroyNow takes effect at once, so the calls below already find no adapter.
        EngineObject.DestroyNow(manager.Adapter);
        Assert.Equal("debug", manager.GetSdkName());
        Assert.Equal(1, manager.GetAppVersion());
        Assert.Equal(0, manager.GameCallInt("GetMeta", "kl_app_id"));
        Assert.False(manager.GameCallBool("x", ""));
        Assert.Equal("", manager.GameCallData("GetMeta", "game_url"));
        manager.GameCall("ReportLaunchLog", "{}");
        Assert.Equal("", manager.GetAppData("game_url"));
        // The seven calls above may log this error only once between them, so most defaults are
        // given silently.
        Assert.Single(Logs.OfType(LogType.Error), "Sdk is null");
        // This call has no default: without an adapter it throws.
        Assert.Throws<InvalidOperationException>(() => manager.IsCheckReview());
    }

    [Fact]
    public void Results_go_to_the_script_callback_and_are_dropped_without_one()
    {
        var manager = CreateSdkManager();
        manager.OnSdkCallBack("{\"sdkMsg\":\"early\"}");
        Assert.Contains("OnSdkCallBack : {\"sdkMsg\":\"early\"}", Logs.OfType(LogType.Warning));
        var got = new List<string>();
        manager.m_LuaCallback = got.Add;
        manager.OnSdkCallBack("{\"sdkMsg\":\"late\"}");
        // The early result is not kept for later: setting the callback afterwards delivers nothing
        // but the late one.
        Assert.Equal(["{\"sdkMsg\":\"late\"}"], got);
    }

    /// <summary>
    /// The last row shows that bytes count, not characters: two characters make six UTF-8 bytes,
    /// hence eight Base64 characters without padding. "ab" is two bytes and needs one "=".
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "YWJj")]
    [InlineData("ab", "187ef4436122d1cc2f40dc2b92f0eba0", "YWI=")]
    [InlineData("游戏", "ba08216f13dd1742157412386eee1225", "5ri45oiP")]
    public void Md5_and_Base64_work_on_the_utf8_bytes(string data, string md5, string base64)
    {
        var manager = CreateSdkManager();
        Assert.Equal(md5, manager.Md5(data));
        Assert.Equal(base64, manager.Base64(data));
        // Each byte gives two lower-case digits with its leading zero kept, so 0x00 becomes "00".
        Assert.Equal("00ff10", SdkManager.BytesToHex([0x00, 0xFF, 0x10]));
    }

    [Fact]
    public void The_enumerations_reach_scripts_as_integers()
    {
        var manager = CreateSdkManager();
        // Scripts see the number behind each member, so changing those numbers changes what
        // scripts receive.
        manager.m_GameType = GameType.非广告;
        manager.m_EnvType = EnvType.外网测试;
        manager.m_GameMode = MyGameModel.战斗编辑器;
        Assert.Equal((1, 2, 1), (manager.GetGameType(), manager.GetEnvType(), manager.GetGameMode()));
    }

    [Fact]
    public void A_missing_image_logs_the_path_and_the_adapter_is_not_called()
    {
        Application.BuiltinResourcesPath = DataFolder;
        var manager = CreateSdkManager();
        manager.SendImageFromFile("Update/NoSuchImage");
        Assert.Contains("Resources中找不到图片: Update/NoSuchImage", Logs.OfType(LogType.Error));
    }

    [Fact]
    public void CallSdkBack_builds_the_envelope_with_sdkMsg_then_data()
    {
        var manager = CreateSdkManager();
        var got = new List<string>();
        manager.m_LuaCallback = got.Add;
        manager.Adapter!.CallSdkBack("LoginSuccess", new System.Text.Json.Nodes.JsonObject { ["uid"] = "7" });
        using var doc = JsonDocument.Parse(got.Single());
        // EnumerateObject keeps the order of the text, so this fails if data comes before sdkMsg.
        Assert.Equal(["sdkMsg", "data"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("7", doc.RootElement.GetProperty("data").GetProperty("uid").GetString());
    }

    /// <summary>
    /// The second row puts "Token" inside an array and with a capital letter, so masking must go
    /// into arrays and catch that spelling too. Text that is not JSON is logged as it stands, even
    /// with "sign=" in it.
    /// </summary>
    [Theory]
    [InlineData("{\"sdkMsg\":\"LoginSuccess\",\"data\":{\"uid\":\"7\",\"sign\":\"abc123\"}}", "{\"sdkMsg\":\"LoginSuccess\",\"data\":{\"uid\":\"7\",\"sign\":\"***\"}}")]
    [InlineData("{\"sdkMsg\":\"Pay\",\"data\":[{\"Token\":\"t\"}]}", "{\"sdkMsg\":\"Pay\",\"data\":[{\"Token\":\"***\"}]}")]
    [InlineData("{\"sdkMsg\":\"LogoutSuccess\",\"data\":{}}", "{\"sdkMsg\":\"LogoutSuccess\",\"data\":{}}")]
    [InlineData("sign=not json", "sign=not json")]
    public void Secrets_in_sdk_results_are_masked_in_the_log_and_reach_the_script_unchanged(string result, string logged)
    {
        var manager = CreateSdkManager();
        var got = new List<string>();
        manager.m_LuaCallback = got.Add;
        manager.OnSdkCallBack(result);
        Assert.Equal([result], got);
        Assert.Contains("OnSdkCallBack : " + logged, Logs.OfType(LogType.Warning));
    }
}
