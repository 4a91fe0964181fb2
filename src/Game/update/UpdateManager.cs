using Engine;
using Assets;

namespace Game;

/// <summary>
/// Runs the patch flow: the states that prepare the asset package and the scripts before the
/// game starts, and the user's retries from the update window.
/// </summary>
public sealed class UpdateManager : IPatchFlow
{
    static UpdateManager? s_instance;
    [NotProcessState("the host's wiring, set once when the assembly loads (HostComposition)")]
    static Type? s_scriptPreloadState;

    EventGroup? _eventGroup = new();
    StateMachine? _machine;
    bool _isRun;
    bool _checkCache;
    bool _startFailed;
    bool _startCounted;

    UpdateManager() { }

    public static UpdateManager Instance => s_instance ??= new UpdateManager();

    /// <summary>The asset package initialised; the resource manager loads through it.</summary>
    public bool UseAssetSystem { get; set; }

    public PlayMode PlayMode { get; set; }

    /// <summary>The remote package version found by the version state.</summary>
    public string? PackageVersion { get; set; }

    /// <summary>The downloader created by the downloader state and run by the download state.</summary>
    public ResourceDownloaderOperation? Downloader { get; set; }

    /// <summary>
    /// Hash every cached file before the downloader is created ("--verify"): a damaged one is
    /// removed and downloaded again with what is missing. Taken by the first downloader state.
    /// </summary>
    public bool CheckCacheBeforeDownload
    {
        get => _checkCache;
        set => _checkCache = value;
    }

    internal bool TakeCacheCheckRequest()
    {
        bool asked = _checkCache;
        _checkCache = false;
        return asked;
    }

    /// <summary>The game node is about to become active: the start is counted for the content version until it succeeds.</summary>
    internal void GameStarting()
    {
        if (PlayMode != PlayMode.Host || AssetPackages.TryGetPackage(GameConst.GamePackage) is not { } package) return;
        _startCounted = true;
        int failed = package.ReportGameStarting() - 1;
        if (failed > 0) Log.Warning($"Version {package.GetPackageVersion()} of the content did not start the game the last {(failed == 1 ? "time" : $"{failed} times")}; starting it again.");
    }

    /// <summary>The game node has run its first whole frame: unless a start failure was reported, the content version started the game.</summary>
    internal void GameReachedFirstFrame()
    {
        if (!_startCounted || _startFailed) return;
        AssetPackages.TryGetPackage(GameConst.GamePackage)?.ReportGameStarted();
        Log.Info("The game started.");
    }

    /// <summary>
    /// The game could not start: the script host's main module raised, or the game node failed
    /// before its first frame ended. Called by the script host; unless the scripts are loose files
    /// (a script writer's, not the content's), a version that fails to start twice in a row is
    /// given up at the next start for the last version that started.
    /// </summary>
    public void GameStartFailed(string reason, bool countsAgainstContent = true)
    {
        if (_startFailed) return;
        _startFailed = true;
        StartFailure = reason;
        if (_startCounted && countsAgainstContent) AssetPackages.TryGetPackage(GameConst.GamePackage)?.ReportGameStartFailed(reason);
        else Log.Warning($"The game could not start: {reason}");
        StartFailed?.Invoke(reason);
    }

    /// <summary>Why the game did not start after the flow reached it; null while nothing said so.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>Raised once when the game cannot start (see <see cref="GameStartFailed"/>).</summary>
    public event Action<string>? StartFailed;

    internal StateMachine? Machine => _machine;

    /// <summary>
    /// The script preload state, between the cache clearing and the end of the flow. It belongs to
    /// res/, which builds on update/, so the host's composition hands it in when the assembly
    /// loads. A state class with a public constructor without arguments.
    /// </summary>
    internal static Type ScriptPreloadState
    {
        get => s_scriptPreloadState ?? throw new InvalidOperationException("UpdateManager.ScriptPreloadState was not set: the host's composition did not run.");
        set => s_scriptPreloadState = value;
    }

    /// <summary>Where the flow stands; it stays readable after <see cref="Shutdown"/>.</summary>
    public PatchFlowStatus Status { get; private set; } = PatchFlowStatus.NotStarted;

    /// <summary>A state of the flow failed and waits for the user's retry; raised after its warning line, before its failure message.</summary>
    public event Action<PatchFlowStatus>? Failed;

    public void Run(PlayMode playMode)
    {
        if (_isRun)
        {
            Log.Warning("补丁更新已经正在进行中!");
        }
        else
        {
            _isRun = true;
            PlayMode = playMode;
            GameDriver.Initialize();
            var group = _eventGroup!;
            group.AddListener<UpdateEventDefine.InitializeSuccess>(OnHandleEventMessage);
            group.AddListener<UserEventDefine.UserTryInitialize>(OnHandleEventMessage);
            group.AddListener<UserEventDefine.UserBeginDownloadWebFiles>(OnHandleEventMessage);
            group.AddListener<UserEventDefine.UserTryUpdatePackageVersion>(OnHandleEventMessage);
            group.AddListener<UserEventDefine.UserTryUpdatePatchManifest>(OnHandleEventMessage);
            group.AddListener<UserEventDefine.UserTryDownloadWebFiles>(OnHandleEventMessage);
            group.AddListener<UserEventDefine.UserTryRequestPlatformSettings>(OnHandleEventMessage);
            group.AddListener<UserEventDefine.UserTryCheckReview>(OnHandleEventMessage);
            Log.Info("开启补丁更新流程...");
            _machine = new StateMachine(this);
            AddNodes(_machine);
            _machine.Run<FsmPatchPrepare>();
        }
        LaunchLog.Report("update_begin", "更新检测开始");
    }

    // The patch states in flow order.
    static void AddNodes(StateMachine machine)
    {
        machine.AddNode<FsmPatchPrepare>();
        machine.AddNode<FsmFetchConfig>();
        machine.AddNode<FsmPlatformSettings>();
        machine.AddNode<FsmInitialize>();
        machine.AddNode<FsmUpdateVersion>();
        machine.AddNode<FsmUpdateManifest>();
        machine.AddNode<FsmCreateDownloader>();
        machine.AddNode<FsmDownloadFiles>();
        machine.AddNode<FsmDownloadOver>();
        machine.AddNode<FsmClearCache>();
        machine.AddNode((IStateNode)Activator.CreateInstance(ScriptPreloadState)!);
        machine.AddNode<FsmPatchDone>();
    }

    public void OnUpdate()
    {
        if (_isRun) _machine?.Update();
    }

    public void Shutdown()
    {
        _eventGroup?.RemoveAllListener();
        _eventGroup = null;
        _machine?.Dispose();
        _machine = null;
        GameDriver.Dispose();
    }

    void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case UpdateEventDefine.InitializeSuccess:
                UseAssetSystem = true;
                break;
            case UserEventDefine.UserTryInitialize:
                _machine?.ChangeState<FsmInitialize>();
                break;
            case UserEventDefine.UserBeginDownloadWebFiles:
                _machine?.ChangeState<FsmDownloadFiles>();
                break;
            case UserEventDefine.UserTryUpdatePackageVersion:
                _machine?.ChangeState<FsmUpdateVersion>();
                break;
            case UserEventDefine.UserTryUpdatePatchManifest:
                _machine?.ChangeState<FsmUpdateManifest>();
                break;
            case UserEventDefine.UserTryDownloadWebFiles:
                _machine?.ChangeState<FsmCreateDownloader>();
                break;
            case UserEventDefine.UserTryRequestPlatformSettings:
                _machine?.ChangeState<FsmPlatformSettings>();
                break;
            case UserEventDefine.UserTryCheckReview:
                _machine?.ChangeState<FsmFetchConfig>();
                break;
            default:
                throw new NotImplementedException(message.GetType().FullName);
        }
    }

    /// <summary>A patch state was entered (a retry enters the failed state again, which clears its failure).</summary>
    internal void StateEntered(string state) => Status = new PatchFlowStatus(state);

    internal void StateFailed(string state, string failure, string? cause, string retryState)
    {
        Status = new PatchFlowStatus(state, failure, cause, retryState);
        Failed?.Invoke(Status);
    }

    /// <summary>Forgets the single instance (tests and restarts).</summary>
    [ProcessReset]
    internal static void ResetInstance() => s_instance = null;
}
