/*
 * Checks how UpdateManager starts and stops the patch flow and how events steer it.
 * CreateSdkManager comes before Run, because Run reports its start through the SDK's GameCall and
 * the tests find that report in the log. From Run until Shutdown, messages of UpdateEventDefine
 * and UserEventDefine act on the manager. State changes are followed by the "old --> new" lines of
 * the state machine.
 */
using System.Text.Json;
using Engine;
using Assets;

namespace Game.Tests;

public sealed class UpdateManagerTests : HostTest
{
    [Fact]
    public void Run_creates_the_driver_enters_the_flow_and_reports_update_begin()
    {
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        Assert.True(GameDriver.IsInitialized);
        Assert.NotNull(SceneObject.Find("[GameDriver]"));
        Assert.Equal(PlayMode.Host, UpdateManager.Instance.PlayMode);
        Assert.Contains("开启补丁更新流程...", Logs.Messages);
        Assert.Contains(Logs.Messages, m => m == "[C]GameCall: ReportLaunchLog, {\"node\":\"update_begin\",\"node_name\":\"更新检测开始\"}");
        Assert.Contains("GameCall function not found: ReportLaunchLog", Logs.OfType(LogType.Warning));
    }

    [Fact]
    public void A_second_Run_only_warns_and_reports_update_begin_again()
    {
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        // Without this, the report of the first Run would be counted too and Assert.Single below
        // would fail.
        Logs.Clear();
        UpdateManager.Instance.Run(PlayMode.Web);
        Assert.Contains("补丁更新已经正在进行中!", Logs.OfType(LogType.Warning));
        // The second Run asked for Web; the running flow keeps its mode.
        Assert.Equal(PlayMode.Host, UpdateManager.Instance.PlayMode);
        Assert.Single(Logs.Messages, m => m.StartsWith("[C]GameCall: ReportLaunchLog", StringComparison.Ordinal));
        Assert.DoesNotContain("开启补丁更新流程...", Logs.Messages);
    }

    [Fact]
    public void InitializeSuccess_switches_the_asset_system_on()
    {
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        Assert.False(UpdateManager.Instance.UseAssetSystem);
        UpdateEventDefine.InitializeSuccess.SendEventMessage();
        // The flag is read straight after sending, so the event must be handled within the call.
        Assert.True(UpdateManager.Instance.UseAssetSystem);
    }

    [Fact]
    public void Shutdown_drops_the_subscriptions_the_machine_and_the_driver()
    {
        CreateSdkManager();
        var manager = UpdateManager.Instance;
        manager.Run(PlayMode.Host);
        manager.Shutdown();
        // A frame passes before the driver is looked for, so its removal may wait for the end of
        // the frame.
        Frame();
        Assert.Null(SceneObject.Find("[GameDriver]"));
        Assert.Null(manager.Machine);
        // The same message switched the asset system on in the test above; after Shutdown it must
        // reach nobody.
        UpdateEventDefine.InitializeSuccess.SendEventMessage();
        Assert.False(manager.UseAssetSystem);
        manager.OnUpdate(); // nothing to tick, nothing fails
    }

    [Fact]
    public void The_launch_log_record_is_a_json_object_with_node_then_node_name()
    {
        var record = LaunchLog.Record("update_end", "游戏开始");
        using var doc = JsonDocument.Parse(record);
        Assert.Equal(["node", "node_name"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("游戏开始", doc.RootElement.GetProperty("node_name").GetString());
    }

    /// <summary>
    /// Pairs the method that sends each message with the full name of the state it must lead to.
    /// </summary>
    public static TheoryData<Action, string> UserMessagesAndTheirStates => new()
    {
        { UserEventDefine.UserTryInitialize.SendEventMessage, "Game.FsmInitialize" },
        { UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage, "Game.FsmDownloadFiles" },
        { UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage, "Game.FsmUpdateVersion" },
        { UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage, "Game.FsmUpdateManifest" },
        { UserEventDefine.UserTryDownloadWebFiles.SendEventMessage, "Game.FsmCreateDownloader" },
        { UserEventDefine.UserTryRequestPlatformSettings.SendEventMessage, "Game.FsmPlatformSettings" },
        { UserEventDefine.UserTryCheckReview.SendEventMessage, "Game.FsmFetchConfig" },
    };

    [Theory]
    [MemberData(nameof(UserMessagesAndTheirStates))]
    public void A_user_message_changes_to_the_state_it_names(Action send, string state)
    {
        // Requests that the entered states make go to a closed loopback port.
        BuildSettings.Current.ApiHost = BuildSettings.Current.LanHost = "http://127.0.0.1:9";
        // This object has to exist before the message is sent, for the entered states that make
        // requests.
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        // Run makes state changes of its own; with those cleared, the first " --> " line belongs
        // to the message.
        Logs.Clear();
        send();
        // The first change that the message makes, before any state moves the flow on by itself.
        var change = Logs.Messages.First(m => m.Contains(" --> ", StringComparison.Ordinal));
        // Only the end is compared, so the state the flow was in before does not matter.
        Assert.EndsWith(" --> " + state, change);
    }
}
