using Engine;
using Assets;

namespace Game;

/// <summary>
/// Runs the patch flow: the states that prepare the asset package and the scripts before the
/// game starts, and the user's retries from the update window.
/// </summary>
public sealed class UpdateManager
{
    static UpdateManager? s_instance;

    EventGroup? _eventGroup = new();
    StateMachine? _machine;
    bool _isRun;

    UpdateManager() { }

    public static UpdateManager Instance => s_instance ??= new UpdateManager();

    /// <summary>The asset package initialised; the resource manager loads through it.</summary>
    public bool UseAssetSystem { get; set; }

    public PlayMode PlayMode { get; set; }

    /// <summary>The remote package version found by the version state.</summary>
    public string? PackageVersion { get; set; }

    /// <summary>The downloader created by the downloader state and run by the download state.</summary>
    public ResourceDownloaderOperation? Downloader { get; set; }

    internal StateMachine? Machine => _machine;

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
        machine.AddNode<FsmLoadLua>();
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

    /// <summary>Forgets the single instance (tests and restarts).</summary>
    internal static void ResetInstance() => s_instance = null;
}
