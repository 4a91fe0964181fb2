/*
 * Runs the patch flow as a player's start would, with the local services as content and settings
 * server. Boot writes the settings, builds the scene objects, subscribes the recording lists and
 * starts the update manager; RunToTheEnd then steps frames until the machine reaches its last
 * state. Restart plays the end of the program between two boots: it clears process state and the
 * recorded lists but keeps the data folder, so the next boot shows what the cache saved. The last
 * test needs no server and drives a small state machine of its own. Timeouts are static and are
 * put back in Dispose.
 */
using Engine;
using Assets;
using Services;

namespace Game.Tests;

/// <summary>
/// The patch flow against the local services (settings document and content server), from an
/// empty data folder to the game node.
/// </summary>
public sealed class PatchFlowTests : HostTest
{
    /// <summary>
    /// One number serves both the package that is built and the settings document that names it; if
    /// they differed, the flow would look for a version that is not served.
    /// </summary>
    const int ResourceVersion = 12;
    /// <summary>
    /// This tip is expected twice in a row in the list of stages, so it is kept here once.
    /// </summary>
    const string LoadTips = "正在加载资源，请耐心等候...(首次启动会比较慢)";

    /// <summary>
    /// The listeners that Boot adds fill these lists in the order of arrival. Restart empties them,
    /// so assertions after a second boot see only that run.
    /// </summary>
    readonly List<string> _stages = new();
    readonly List<UpdateEventDefine.WebFileDownloadFailed> _failures = new();
    readonly List<UpdateEventDefine.DownloadProgressUpdate> _progress = new();
    SceneObject? _gameNode;
    readonly SavedApplicationPaths _paths = new();

    public PatchFlowTests()
    {
        // Short timeouts let a request without an answer end within the frame waits of the tests.
        // They are static, hence the reset in Dispose.
        FsmCreateDownloader.TimeoutSeconds = 2;
        FsmUpdateVersion.TimeoutSeconds = 2;
        FsmUpdateManifest.TimeoutSeconds = 2;
    }

    /// <summary>A boot of the host whose build settings point every service at the local services, through the whole flow.</summary>
    StateMachine Boot(ServedPackage served, PlayMode mode = PlayMode.Host)
    {
        // The trailing slash is cut because the paths joined below bring their own, as in
        // "/content/".
        var host = served.Services.BaseUri.ToString().TrimEnd('/');
        BuildSettings.Current = new BuildSettings { CdnUrl = host + "/content/", ApiHost = host, LanHost = host, PrivacyHost = host, ContentPublicKey = TestSigningKey.PublicKey };
        GameConst.CdnUrl = BuildSettings.Current.CdnUrl;
        // Written before Run, since the flow fetches this document early on. In a raw string with
        // two dollar signs only double braces insert a value, so the single ones stay JSON: the
        // version comes out as "12", a string and not a number.
        served.WriteSettings($$"""{ "resourceVer": "{{ResourceVersion}}", "resourceUpdateUrl": "" }""");
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        var sdk = CreateSdkManager();
        _gameNode = new SceneObject("GameNode");
        // The node starts inactive, so finding it active at the end proves that the flow switched
        // it on.
        _gameNode.SetActive(false);
        sdk.m_GameNode = _gameNode;
        // Subscribed before Run, so that the first stage is recorded as well.
        GameEvent.AddListener<UpdateEventDefine.UpdateStatesChange>(m => _stages.Add(((UpdateEventDefine.UpdateStatesChange)m).Tips));
        GameEvent.AddListener<UpdateEventDefine.WebFileDownloadFailed>(m => _failures.Add((UpdateEventDefine.WebFileDownloadFailed)m));
        GameEvent.AddListener<UpdateEventDefine.DownloadProgressUpdate>(m => _progress.Add((UpdateEventDefine.DownloadProgressUpdate)m));
        AssetPackages.Initialize();
        UpdateManager.Instance.Run(mode);
        return UpdateManager.Instance.Machine!;
    }

    /// <summary>The program ends; the data folder stays for the next start.</summary>
    void Restart()
    {
        // The manager is shut down while its state still exists, and only then is the process
        // state reset. The paths are set after the reset, and pointing at the same DataFolder is
        // what lets the next boot find the bundles of the last one. The blank build settings stand
        // only until Boot fills them in.
        UpdateManager.Instance.Shutdown();
        ProcessState.Reset();
        Application.PersistentDataPath = DataFolder;
        Application.IsPlaying = true;
        BuildSettings.Current = new BuildSettings();
        FsmCreateDownloader.TimeoutSeconds = 2;
        _stages.Clear();
        _failures.Clear();
        _progress.Clear();
        Logs.Clear();
    }

    static void RunToTheEnd(StateMachine machine) =>
        FramesUntil(() => machine.CurrentNode == "Game.FsmPatchDone", 20, "the end of the patch flow");

    /// <summary>
    /// Picks the launch reports out of the log and reads the node from the JSON behind the prefix:
    /// a line ending in {"node":"update_end"} gives update_end. The log is read when the result is
    /// enumerated, so call it after the flow has run and before Restart clears the log.
    /// </summary>
    IEnumerable<string> LaunchLogNodes() =>
        Logs.Messages.Where(m => m.StartsWith("[C]GameCall: ReportLaunchLog, ", StringComparison.Ordinal))
            .Select(m => System.Text.Json.JsonDocument.Parse(m["[C]GameCall: ReportLaunchLog, ".Length..]).RootElement.GetProperty("node").GetString()!);

    [Fact]
    public void An_empty_data_folder_goes_through_every_stage_to_the_game_and_later_runs_download_only_what_changed()
    {
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        var machine = Boot(served);
        RunToTheEnd(machine);

        // An exact list: a stage that is added, dropped or moved in the flow must be changed here
        // too.
        Assert.Equal(["初始化配置", "获取平台配置", "初始化资源", "获取版本号", "获取资源列表", "准备更新资源", "开始资源更新", "优化存储空间", LoadTips, LoadTips, "游戏加载中"], _stages);
        Assert.Equal(["update_platform_setting", "update_fetch_config", "update_begin", "update_init", "update_version", "update_manifest", "update_clear", "update_load_lua", "update_end"], LaunchLogNodes());
        Assert.Contains("Found total 3 files that need download ！", Logs.Messages);
        Assert.True(_gameNode!.ActiveSelf);
        Assert.True(UpdateManager.Instance.UseAssetSystem);
        // The end of the flow leaves the bus as it was: the manager still hears its messages.
        UpdateManager.Instance.UseAssetSystem = false;
        // The flag was just set to false by hand, so it can turn true again only if the manager's
        // listener still receives this message.
        UpdateEventDefine.InitializeSuccess.SendEventMessage();
        Assert.True(UpdateManager.Instance.UseAssetSystem);
        Assert.Equal((3, 3), (_progress[^1].TotalDownloadCount, _progress[^1].CurrentDownloadCount));
        // Kept in a variable because the lookup removes the script; the same lookup a few lines
        // down gives null.
        var main = System.Text.Encoding.UTF8.GetString(LuaCacheTools.GetLuaBytes("main")!);
        Assert.Contains("require \"game/greeting\"", main);
        Assert.NotNull(LuaCacheTools.GetLuaBytes("game\\greeting"));
        Assert.Null(LuaCacheTools.GetLuaBytes("main"));

        // The next start downloads nothing.
        Restart();
        machine = Boot(served);
        RunToTheEnd(machine);
        Assert.Contains("Not found any download files !", Logs.Messages);
        Assert.DoesNotContain("开始资源更新", _stages);
        // No progress message at all: with everything cached the flow skips the download state,
        // rather than passing through it with zero files.
        Assert.Empty(_progress);

        // One script changes: only the bundle holding the script pack is fetched.
        File.AppendAllText(Path.Combine(served.ContentFolder, "lua", "game", "config.lua"), "\n-- balance change\n");
        // The change reaches the server only through a new build. The file name asked for below is
        // therefore that of the rebuilt bundle, and the other two of the three bundles come from
        // the cache.
        served.Build();
        Restart();
        machine = Boot(served);
        RunToTheEnd(machine);
        Assert.Contains("Found total 1 files that need download ！", Logs.Messages);
        Assert.Equal([served.BundleFile("scripts")], UpdateManager.Instance.Downloader!.Files.Select(f => f.FileName));
        Assert.Contains("-- balance change", System.Text.Encoding.UTF8.GetString(LuaCacheTools.GetLuaBytes("game/config")!));
    }

    [Fact]
    public void A_missing_bundle_stops_the_flow_with_its_name_and_the_users_retry_completes_it()
    {
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        var images = served.BundleFile("images");
        served.Faults.Set("*/" + images, new Fault.Status(404));
        var machine = Boot(served);
        FramesUntil(() => _failures.Count > 0, 10, "the download failure");
        var failure = Assert.Single(_failures);
        Assert.Equal(images, failure.FileName);
        Assert.Contains("404", failure.Error);
        // Nobody has asked for a retry yet, so the flow has to stay in the download state over
        // these frames.
        Frames(5);
        Assert.Equal("Game.FsmDownloadFiles", machine.CurrentNode);

        served.Faults.ClearAll();
        // Emptied so that the last entry read below belongs to the retry. The first downloader is
        // held as well, because the retry replaces the one in the manager.
        _progress.Clear();
        var firstDownloader = UpdateManager.Instance.Downloader!;
        UserEventDefine.UserTryDownloadWebFiles.SendEventMessage();
        RunToTheEnd(machine);
        // The new downloader covers only what the first one did not bring.
        var retry = UpdateManager.Instance.Downloader!;
        Assert.NotSame(firstDownloader, retry);
        // The count depends on how many files arrived before the failure: if the first downloader
        // brought 2 of the 3, the retry covers 1; if it brought none, all 3.
        Assert.Equal(3 - firstDownloader.CurrentDownloadCount, retry.TotalDownloadCount);
        Assert.Contains(images, retry.Files.Select(f => f.FileName));
        Assert.Equal(retry.TotalDownloadCount, _progress[^1].TotalDownloadCount);
        Assert.True(_gameNode!.ActiveSelf);
    }

    [Fact]
    public void A_version_file_that_does_not_parse_stops_at_the_version_state_and_a_retry_goes_on()
    {
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        var versionFile = Path.Combine(served.VersionFolder(), "Game.version");
        var good = File.ReadAllBytes(versionFile);
        // The signature belongs to the exact bytes of the version file, so both are saved here and
        // put back together before the retry.
        var goodSignature = File.ReadAllBytes(versionFile + ".sig");
        // Signed, so that the parser is what refuses it.
        File.WriteAllText(versionFile, "<html>maintenance</html>");
        TestSigningKey.SignBeside(versionFile);
        bool failed = false;
        // Added before Boot starts the flow, so the failure cannot pass unheard.
        GameEvent.AddListener<UpdateEventDefine.PackageVersionUpdateFailed>(_ => failed = true);
        var machine = Boot(served);
        FramesUntil(() => failed, 10, "the version failure");
        Assert.Equal("Game.FsmUpdateVersion", machine.CurrentNode);
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains("The version file Game.version does not parse"));

        File.WriteAllBytes(versionFile, good);
        File.WriteAllBytes(versionFile + ".sig", goodSignature);
        UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage();
        RunToTheEnd(machine);
    }

    [Fact]
    public void Initialising_again_after_a_failure_reuses_the_package_of_the_first_attempt()
    {
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        var first = AssetPackages.CreatePackage(GameConst.GamePackage);
        AssetPackages.SetDefaultPackage(first);
        // The first attempt failed: the package exists but did not initialise.
        var failed = first.InitializeAsync(new HostPlayModeParameters());
        FramesUntil(() => failed.IsDone, 5);
        Assert.Equal(OperationStatus.Failed, failed.Status);
        var machine = Boot(served);
        RunToTheEnd(machine);
        // The same object, so the flow initialised the existing package again instead of making a
        // second one under that name.
        Assert.Same(first, AssetPackages.GetPackage(GameConst.GamePackage));
    }

    [Fact]
    public void In_web_play_mode_the_manifest_state_goes_straight_to_the_end_of_downloading()
    {
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        var machine = Boot(served, PlayMode.Web);
        RunToTheEnd(machine);
        // No downloader was made on this path, which tells a skipped download stage from one that
        // found nothing to fetch.
        Assert.Null(UpdateManager.Instance.Downloader);
        // The script pack was fetched when it was loaded.
        Assert.NotNull(LuaCacheTools.GetLuaBytes("main"));
    }

    [Fact]
    public void The_cache_clearing_moves_on_to_the_script_preload_even_when_it_fails()
    {
        CreateSdkManager();
        AssetPackages.Initialize();
        // A package that never initialised: clearing its cache fails.
        AssetPackages.SetDefaultPackage(AssetPackages.CreatePackage(GameConst.GamePackage));
        var machine = new StateMachine();
        // Only the state under test and the two after it are added, so the machine can start in
        // the middle of the flow without a server or earlier states.
        machine.AddNode<FsmClearCache>();
        machine.AddNode<FsmLoadLua>();
        machine.AddNode<FsmPatchDone>();
        machine.Run<FsmClearCache>();
        FramesUntil(() => machine.CurrentNode == "Game.FsmPatchDone", 5, "the end of the flow");
        // The log line proves the direct step from clearing to preloading; reaching the last state
        // alone would not show the way taken.
        Assert.Contains("Game.FsmClearCache --> Game.FsmLoadLua", Logs.Messages);
        Assert.Contains("update_clear", LaunchLogNodes());
    }

    public override void Dispose()
    {
        // Later tests in the same process would otherwise run with the two-second limits.
        FsmCreateDownloader.TimeoutSeconds = 60;
        FsmUpdateVersion.TimeoutSeconds = 60;
        FsmUpdateManifest.TimeoutSeconds = 60;
        _paths.Dispose();
        base.Dispose();
    }
}
