/*
 * Checks the bridge between the game's SDK manager and an Android activity, with a simulator in
 * the activity's place. The constructor installs the simulator, and a test then creates a manager,
 * which picks SdkBridge as its adapter. Calls go out through the bridge and are read back from the
 * simulator's record; results return as engine messages that need a frame to arrive. Some tests
 * change the simulator's options midway, which works because they are read at the time of a call.
 */
using Engine;
using Engine.Desktop;

namespace Game.Tests;

public sealed class SdkBridgeTests : HostTest
{
    readonly AndroidSimulator _android;

    public SdkBridgeTests()
    {
        var options = AndroidSimulatorOptions.ForHosts("https://api.test.example", "http://lan.test.example:8080", "http://privacy.test.example");
        // Switched on so that the true expected later cannot be a mere default.
        options.CheckReview = true;
        _android = AndroidSimulator.Install(options);
    }

    /// <summary>
    /// A snapshot in call order; calls made afterwards need a new one.
    /// </summary>
    AndroidCall[] ActivityCalls(string method) => _android.Calls.Where(c => c.Method == method).ToArray();

    [Fact]
    public void On_android_the_manager_installs_the_bridge_which_calls_GameInit_once()
    {
        var manager = CreateSdkManager();
        Assert.IsType<SdkBridge>(manager.Adapter);
        // Single fails on a second call as well as on none.
        Assert.Single(ActivityCalls("GameInit"));
    }

    [Fact]
    public void Calls_go_to_the_activity_unchanged()
    {
        var manager = CreateSdkManager();
        Assert.True(manager.IsCheckReview());
        // The manager's method has no argument, so the activity gets its name and an empty text.
        Assert.Equal(["IsCheckReview", ""], ActivityCalls("GameCallBool").Single().Args);
        Assert.Equal("android_sim", manager.GetSdkName());
        // Last, not Single, because the activity may have been asked for other metadata before.
        Assert.Equal(["GetMeta", "game_platform"], ActivityCalls("GameCallData").Last().Args);
        Assert.Equal(48, manager.GameCallInt("GetMeta", "kl_app_id"));
        Assert.Equal(48, GameConst.GameId);
        Assert.Equal("http://lan.test.example:8080/file/json/pelvoran/test/gm-default/", manager.GetAppData("game_url"));
        Assert.Equal("com.game.android.sim", manager.GetBundleId());
        manager.SetCheckReviewStatus(true);
        Assert.True(_android.ReviewStatus);

        var record = LaunchLog.Record("update_begin", "更新检测开始");
        LaunchLog.Report("update_begin", "更新检测开始");
        // The activity must receive the same text that Record builds, under the name
        // "ReportLaunchLog".
        Assert.Equal(["ReportLaunchLog", record], ActivityCalls("GameCall").Single().Args);
    }

    [Fact]
    public void An_empty_image_logs_the_error_and_does_not_reach_saveImg()
    {
        var manager = CreateSdkManager();
        var bridge = (SdkBridge)manager.Adapter!;
        bridge.SendImageFromFile([]);
        bridge.SendImageFromFile(null!);
        // One error for the empty array and one for null, with no exception in either case.
        Assert.Equal(["图片字节数组为空", "图片字节数组为空"], Logs.OfType(LogType.Error));
        Assert.Empty(ActivityCalls("saveImg"));
        // Shows that the bridge does forward a filled array, without which the empty call list
        // above would prove little.
        bridge.SendImageFromFile([0x89, 0x50]);
        Assert.Equal(new byte[] { 0x89, 0x50 }, _android.SavedImage);
    }

    [Fact]
    public void Results_arrive_as_engine_messages_to_SdkListener_and_reach_the_scripts_callback()
    {
        var manager = CreateSdkManager();
        var received = new List<string>();
        manager.m_LuaCallback = received.Add;
        manager.GameCall("Login", "");
        // Nothing may arrive inside the call itself: the result waits as a message until the next
        // frame runs.
        Assert.Empty(received);
        Frame();
        var envelope = Assert.Single(received);
        Assert.StartsWith("{\"sdkMsg\":\"LoginSuccess\",\"data\":{", envelope);
        // The login's signature reaches the script but never the log.
        Assert.Contains("\"sign\":", envelope);
        var logged = LogMask.Json(envelope);
        // Proves that the mask really removes the signature. The two checks below compare with the
        // masked text and would also pass if masking changed nothing.
        Assert.DoesNotContain("\"sign\":\"" + System.Text.Json.JsonDocument.Parse(envelope).RootElement.GetProperty("data").GetProperty("sign").GetString() + "\"", logged);
        Assert.Contains("SdkBridge SdkCallback: " + logged, Logs.Messages);
        Assert.Contains("OnSdkCallBack : " + logged, Logs.OfType(LogType.Warning));
    }

    [Fact]
    public void An_error_of_the_android_side_reaches_the_caller()
    {
        var manager = CreateSdkManager();
        // Added after the manager exists, so its creation is not disturbed. GetAppData then fails
        // because it goes through GameCallData.
        _android.Options.FailingMethods.Add("GameCallData");
        Assert.Throws<AndroidException>(() => manager.GetAppData("game_url"));
        Assert.Throws<AndroidException>(() => AndroidBridge.Require().CurrentActivity.Call("NoSuchMethod"));
    }

    [Fact]
    public void GetWifiLevel_makes_the_tools_object_once_and_asks_it()
    {
        _android.Options.WifiRssi = -55;
        // Five levels run from 0 to 4, so the strong signal of -55 gives the top one and -100 the
        // lowest.
        Assert.Equal(4, Util.GetWifiLevel(5));
        _android.Options.WifiRssi = -100;
        Assert.Equal(0, AndroidTools.GetWifiLevel(5));
        // Util and AndroidTools share one tools object, yet the changed level shows that the
        // signal itself is asked for anew.
        Assert.Equal(1, _android.ConstructedCount(AndroidTools.CLASS_NAME));
        Assert.Equal([5], ActivityCalls("GetWifiLevel").First().Args.Cast<int>());
    }

    [Fact]
    public void Without_an_android_side_GetWifiLevel_is_an_error()
    {
        // Takes away the side the constructor installed. The call must then throw rather than
        // return a level such as 0, which would pass for a weak signal.
        AndroidBridge.Current = null;
        Assert.Throws<AndroidException>(() => Util.GetWifiLevel(5));
    }
}
