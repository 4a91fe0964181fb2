/*
 * Breaks one step of the patch flow at a time and checks how the failure is reported and how the
 * retry recovers. For each row of the table the theory sets the fault, boots the flow against
 * local services, steps frames until a failure message arrives, and compares the state machine,
 * the manager's status, the raised event and the log line. It then mends the fault, sends the
 * message that a user's retry would send, and steps on to the last state. The fault must be in
 * place before Boot, because Boot starts the flow. Timeouts and the review switch are static, so
 * Dispose puts them back.
 */
using Engine;
using Assets;
using Services;

namespace Game.Tests;

/// <summary>
/// Every failure of the patch flow is one warning line with the failure's text, what went wrong
/// and the state that the retry enters; the update manager's status says the same until the
/// retry, which then carries the flow to the game.
/// </summary>
public sealed class PatchFailureTests : HostTest
{
    public enum Broken { ReviewCheck, SettingsMissing, SettingsNotJson, ContentKey, VersionFile, Manifest, Bundle }

    /// <summary>
    /// The retry enters the state that failed, except for a bundle: there the flow goes back to the
    /// state that makes the downloader, since a retry needs a new one. The bundle's text is only a
    /// beginning, because the file name is known once the package is built; the test adds the rest.
    /// </summary>
    public static TheoryData<Broken, string, string, string> Rows => new()
    {
        // what is broken, the state the flow stops in, the failure's text, the state the retry enters
        { Broken.ReviewCheck, "Game.FsmFetchConfig", "检测游戏版本失败，请检查网络", "Game.FsmFetchConfig" },
        { Broken.SettingsMissing, "Game.FsmPlatformSettings", "获取平台信息失败，请检查网络", "Game.FsmPlatformSettings" },
        { Broken.SettingsNotJson, "Game.FsmPlatformSettings", "获取平台信息失败，请检查网络", "Game.FsmPlatformSettings" },
        { Broken.ContentKey, "Game.FsmInitialize", "初始化失败", "Game.FsmInitialize" },
        { Broken.VersionFile, "Game.FsmUpdateVersion", "获取远程版本失败，请检查网络", "Game.FsmUpdateVersion" },
        { Broken.Manifest, "Game.FsmUpdateManifest", "更新失败，请检查网络", "Game.FsmUpdateManifest" },
        { Broken.Bundle, "Game.FsmDownloadFiles", "更新资源下载失败，请稍后重试 : ", "Game.FsmCreateDownloader" },
    };

    const string GoodSettings = """{ "resourceVer": "12", "resourceUpdateUrl": "" }""";

    readonly SavedApplicationPaths _paths = new();
    readonly List<IEventMessage> _failureMessages = new();
    readonly List<PatchFlowStatus> _raised = new();

    public PatchFailureTests()
    {
        // Two seconds keep a request that gets no answer well inside the frame waits below, which
        // allow 10 and 20 seconds. The fields are static and outlive this instance, so Dispose
        // sets them to 60.
        FsmCreateDownloader.TimeoutSeconds = 2;
        FsmUpdateVersion.TimeoutSeconds = 2;
        FsmUpdateManifest.TimeoutSeconds = 2;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_failure_is_one_warning_line_and_the_status_until_the_retry_carries_the_flow_on(Broken broken, string state, string text, string retryState)
    {
        using var served = ServedPackage.Start(resourceVersion: 12);
        served.WriteSettings(broken == Broken.SettingsNotJson ? "<html>maintenance</html>" : GoodSettings);
        // Completes the row's text with the bundle's file name and the HTTP status. The 404 here
        // must be the status that Break sets for this case.
        if (broken == Broken.Bundle) text += served.BundleFile("images") + "（服务器返回 HTTP 404）";
        Action repair = Break(broken, served);
        var machine = Boot(served, reviewCheck: broken == Broken.ReviewCheck, contentKey: broken == Broken.ContentKey ? "not a key" : TestSigningKey.PublicKey);

        FramesUntil(() => _failureMessages.Count > 0, 10, "the failure");
        // A few more frames give a repeated message or an unwanted move to another state time to
        // show, before the state and the single message are asserted.
        Frames(3);
        Assert.Equal(state, machine.CurrentNode);
        Assert.Single(_failureMessages);
        var status = UpdateManager.Instance.Status;
        Assert.Equal((state, text, retryState), (status.State, status.Failure, status.RetryState));
        Assert.False(string.IsNullOrEmpty(status.Cause));
        // The event was raised once, with a status equal to the one the manager still holds.
        Assert.Equal([status], _raised);
        var line = Assert.Single(Logs.OfType(LogType.Warning), m => m.StartsWith(state + " failed: ", StringComparison.Ordinal));
        // The whole line is rebuilt from the status, so log and status cannot drift apart. For a
        // missing version file it starts "Game.FsmUpdateVersion failed: " and ends "the retry
        // repeats Game.FsmUpdateVersion".
        Assert.Equal($"{state} failed: {text} ({status.Cause}); the retry repeats {retryState}", line);

        // Mending comes before the message, because the retry repeats the same request and would
        // otherwise fail again.
        repair();
        RetryMessage(broken)();
        FramesUntil(() => machine.CurrentNode == "Game.FsmPatchDone", 20, "the end of the flow after the retry");
        Assert.True(UpdateManager.Instance.Status.IsDone);
        Assert.False(UpdateManager.Instance.Status.HasFailed);
        // Still one entry: the retry went through without raising a second failure.
        Assert.Single(_raised);
    }

    /// <summary>Breaks the step and returns what mends it.</summary>
    static Action Break(Broken broken, ServedPackage served)
    {
        // Null means that no request is made to fail. SettingsNotJson and ContentKey are broken
        // through data instead: the settings text written by the test and the key handed to Boot.
        string? pattern = broken switch
        {
            Broken.ReviewCheck => "/api/getIosVersion/*",
            Broken.SettingsMissing => "/file/json/*",
            Broken.VersionFile => "*/Game.version",
            Broken.Manifest => "*.manifest.json",
            Broken.Bundle => "*/" + served.BundleFile("images"),
            _ => null,
        };
        if (pattern is not null) served.Faults.Set(pattern, new Fault.Status(broken == Broken.ReviewCheck ? 500 : 404));
        // Undoes every kind of break, whichever was set, so callers need no cases.
        // BuildSettings.Current is read when the action runs, not when it is made; that matters
        // because Boot replaces the object in between, and the good key has to land in the new
        // one.
        return () =>
        {
            served.Faults.ClearAll();
            served.WriteSettings(GoodSettings);
            BuildSettings.Current.ContentPublicKey = TestSigningKey.PublicKey;
        };
    }

    /// <summary>
    /// Gives the method itself, not a call, so the test decides when the message is sent. The last
    /// arm serves Bundle; a new kind of break without an arm of its own would send the download
    /// retry and leave its state waiting.
    /// </summary>
    static Action RetryMessage(Broken broken) => broken switch
    {
        Broken.ReviewCheck => UserEventDefine.UserTryCheckReview.SendEventMessage,
        Broken.SettingsMissing or Broken.SettingsNotJson => UserEventDefine.UserTryRequestPlatformSettings.SendEventMessage,
        Broken.ContentKey => UserEventDefine.UserTryInitialize.SendEventMessage,
        Broken.VersionFile => UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage,
        Broken.Manifest => UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage,
        _ => UserEventDefine.UserTryDownloadWebFiles.SendEventMessage,
    };

    StateMachine Boot(ServedPackage served, bool reviewCheck, string contentKey)
    {
        var host = served.Services.BaseUri.ToString().TrimEnd('/');
        BuildSettings.Current = new BuildSettings { CdnUrl = host + "/content/", ApiHost = host, LanHost = host, PrivacyHost = host, ContentPublicKey = contentKey };
        GameConst.CdnUrl = BuildSettings.Current.CdnUrl;
        // Set in both directions, so a case without the review check does not depend on an earlier
        // one. The adapter is chosen before CreateSdkManager runs below.
        ReviewTestSdk.AsksForCheck = reviewCheck;
        if (reviewCheck) SdkManager.AdapterSelector = () => typeof(ReviewTestSdk);
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        var sdk = CreateSdkManager();
        sdk.m_GameNode = new SceneObject("GameNode");
        sdk.m_GameNode.SetActive(false);
        // All six failure types feed one list, so the test's check for a single message also
        // catches a second failure of another type. The listeners are added before Run, so a
        // failure in the first state is heard too.
        foreach (var type in new[]
        {
            typeof(UpdateEventDefine.CheckReviewFailed), typeof(UpdateEventDefine.RequestPlatformSettingsFailed), typeof(UpdateEventDefine.InitializeFailed),
            typeof(UpdateEventDefine.PackageVersionUpdateFailed), typeof(UpdateEventDefine.ManifestUpdateFailed), typeof(UpdateEventDefine.WebFileDownloadFailed),
        })
            GameEvent.AddListener(type, _failureMessages.Add);
        UpdateManager.Instance.Failed += _raised.Add;
        AssetPackages.Initialize();
        UpdateManager.Instance.Run(PlayMode.Host);
        return UpdateManager.Instance.Machine!;
    }

    public override void Dispose()
    {
        // These values are static and would carry over into later tests.
        ReviewTestSdk.AsksForCheck = false;
        FsmCreateDownloader.TimeoutSeconds = 60;
        FsmUpdateVersion.TimeoutSeconds = 60;
        FsmUpdateManifest.TimeoutSeconds = 60;
        _paths.Dispose();
        base.Dispose();
    }
}
