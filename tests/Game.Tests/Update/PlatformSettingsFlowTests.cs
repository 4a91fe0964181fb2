/*
 * Runs the update flow through UpdateManager in host mode and checks how the platform settings
 * state ends: with a parsed document, a failed request, text that does not parse, or a document
 * that moves the CDN. Each test first arranges the served document or a fault, then creates the
 * SDK manager, calls Run and steps frames until the expected event has been counted. Run enters
 * the settings state before it returns, so faults and files have to be in place by then. Outcomes
 * are read from the events sent, the logged state transitions and the uuids of the requests that
 * reached the server.
 */
using Engine;
using Assets;
using Services;

namespace Game.Tests;

public sealed class PlatformSettingsFlowTests : ConfigStatesTest
{
    /// <summary>
    /// Either log line is proof enough: the first is written when the machine holds a FsmInitialize
    /// node, the second when the settings state asks for that node and the machine has none.
    /// </summary>
    void AssertHandedOnToTheAssetPackage() =>
        Assert.True(Logs.Messages.Any(m => m == "Game.FsmPlatformSettings --> Game.FsmInitialize") || Logs.Contains("Can not found state node : Game.FsmInitialize"),
            "a parsed settings document hands on to Game.FsmInitialize");

    [Fact]
    public void A_headless_run_passes_both_configuration_states_and_reports_success()
    {
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        // Without a review check the flow is in the settings state when Run returns.
        Assert.Equal("Game.FsmPlatformSettings", CurrentState);
        // The machine has already passed through the fetch state inside Run, which only its
        // previous node and the log can still show.
        Assert.Equal("Game.FsmFetchConfig", UpdateManager.Instance.Machine!.PreviousNode);

        FramesUntil(() => CountOf<UpdateEventDefine.RequestPlatformSettingsSuccess>() == 1, 5, "the settings");
        Assert.Contains("Game.FsmPatchPrepare --> Game.FsmFetchConfig", Logs.Messages);
        Assert.Contains("Game.FsmFetchConfig --> Game.FsmPlatformSettings", Logs.Messages);
        AssertHandedOnToTheAssetPackage();
        Assert.Equal(0, CountOf<UpdateEventDefine.RequestPlatformSettingsFailed>());
        // Only the first two stages are compared, because states after the settings may send their
        // own.
        Assert.Equal(["初始化配置", "获取平台配置"], Sent.OfType<UpdateEventDefine.UpdateStatesChange>().Select(m => m.Tips).Take(2));
        Assert.Equal("1", PlatformSettings.Get("resourceVer"));

        var uuid = Assert.Single(UuidsOf(KeloSettingsPath));
        Assert.Matches("^[A-Za-z0-9]{8}$", uuid);
        // With no review check asked for, the API host must not be contacted.
        Assert.Empty(Services.Requests.ForPath("/api/"));
        // Launch-log order: the states entered inside a step report before it.
        var reports = Logs.Messages.Where(m => m.StartsWith("[C]GameCall: ReportLaunchLog", StringComparison.Ordinal)).Take(3).ToList();
        Assert.Equal(3, reports.Count);
        Assert.Contains("update_platform_setting", reports[0]);
        Assert.Contains("update_fetch_config", reports[1]);
        Assert.Contains("update_begin", reports[2]);
    }

    [Fact]
    public void A_404_stays_in_the_state_and_each_retry_asks_again_with_a_new_uuid_until_healthy()
    {
        Services.Faults.Set("/file/json/*", new Fault.Status(404));
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        FramesUntil(() => CountOf<UpdateEventDefine.RequestPlatformSettingsFailed>() == 1, 5, "the first failure");
        // The extra frames give an unwanted hand-over or automatic retry time to show; only the
        // user's event may move the flow on.
        Frames(3);
        Assert.Equal("Game.FsmPlatformSettings", CurrentState);
        Assert.Equal(0, CountOf<UpdateEventDefine.RequestPlatformSettingsSuccess>());
        // An HTTP error ends in the same failed event as bad text but must not log the parse
        // warning, so the two causes stay distinguishable.
        Assert.DoesNotContain("解析平台配置失败", Logs.Messages);

        UserEventDefine.UserTryRequestPlatformSettings.SendEventMessage();
        FramesUntil(() => CountOf<UpdateEventDefine.RequestPlatformSettingsFailed>() == 2, 5, "the second failure");
        // A retry is a transition from the state to itself, so its entry steps run again.
        Assert.Contains("Game.FsmPlatformSettings --> Game.FsmPlatformSettings", Logs.Messages);
        Assert.Equal("Game.FsmPlatformSettings", CurrentState);

        Services.Faults.ClearAll();
        UserEventDefine.UserTryRequestPlatformSettings.SendEventMessage();
        FramesUntil(() => CountOf<UpdateEventDefine.RequestPlatformSettingsSuccess>() == 1, 5, "the success");
        AssertHandedOnToTheAssetPackage();

        var uuids = UuidsOf(KeloSettingsPath);
        Assert.Equal(3, uuids.Count);
        // Three requests with three different uuids: a retry that reused the earlier uuid would
        // lower the distinct count.
        Assert.Equal(3, uuids.Distinct().Count());
        // Each entry, the first and both retries, shows the stage and reports it again.
        Assert.Equal(3, Sent.OfType<UpdateEventDefine.UpdateStatesChange>().Count(m => (m.Tips, m.Progress) == ("获取平台配置", 0.1f)));
        Assert.Equal(3, Logs.Count("[C]GameCall: ReportLaunchLog, {\"node\":\"update_platform_setting\",\"node_name\":\"获取平台配置\"}"));
    }

    [Fact]
    public void Settings_text_that_is_not_json_warns_fails_and_keeps_the_previous_document()
    {
        // Seeds a document before the run, so that there is something a failed parse could wrongly
        // overwrite.
        Assert.True(PlatformSettings.ParseData("{\"resourceVer\": \"3\"}"));
        var previous = PlatformSettings.jsonData;
        WriteSettings("<html>maintenance</html>");
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        FramesUntil(() => CountOf<UpdateEventDefine.RequestPlatformSettingsFailed>() == 1, 5, "the failure");
        Assert.Contains("解析平台配置失败", Logs.OfType(LogType.Warning));
        // Compares references: even an equal copy put in place of the old document would fail
        // here.
        Assert.Same(previous, PlatformSettings.jsonData);
        Assert.Equal("3", PlatformSettings.Get("resourceVer"));
        Assert.Equal("Game.FsmPlatformSettings", CurrentState);
        Assert.Equal(0, CountOf<UpdateEventDefine.RequestPlatformSettingsSuccess>());
    }

    [Fact]
    public void A_served_document_with_resourceUpdateUrl_moves_the_cdn()
    {
        // The version is a JSON number here, while other tests use a string; both must be
        // readable.
        WriteSettings("{\"resourceVer\": 30, \"resourceUpdateUrl\": \"http://mirror.test/res/\"}");
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        FramesUntil(() => CountOf<UpdateEventDefine.RequestPlatformSettingsSuccess>() == 1, 5, "the settings");
        Assert.Equal("http://mirror.test/res/", GameConst.CdnUrl);
        Assert.Equal("http://mirror.test/res/win/30", GameConst.GetHostServerURL());
    }
}
