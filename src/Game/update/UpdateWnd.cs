using System.Globalization;
using Engine;
using UI;

namespace Game;

/// <summary>
/// The loading screen of the patch flow, on the boot scene: the application version, the
/// resource versions once the platform settings arrived, the legal notice, and a bar that
/// follows the stage texts and the download. A failed step opens the message box, whose
/// button sends the user message that repeats the step. It speaks to the flow only over the
/// event bus. Its UI is the built-in package "Update/game_launch".
/// </summary>
public sealed partial class UpdateWnd : Component
{
    /// <summary>The package's location among the built-in resources.</summary>
    public const string PackagePath = "Update/game_launch";

    public const string PackageName = "game_launch";

    /// <summary>The package branch of builds that are not advertising-funded.</summary>
    public const string ClubBranch = "club";

    public const string DarvexSdkName = "darvex_SDK";

    const float TweenSeconds = 0.1f;
    const double BytesPerMegabyte = 1048576.0;

    readonly EventGroup _eventGroup = new();
    MessageBox? _message;
    ProgressBar? _pProcess;
    Window? _window;
    UiComponent? _view;

    // The seven answers of the message box, made once.
    readonly Action _userBeginDownloadWebFiles = UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage;
    readonly Action _userTryInitialize = UserEventDefine.UserTryInitialize.SendEventMessage;
    readonly Action _userTryUpdatePackageVersion = UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage;
    readonly Action _userTryUpdatePatchManifest = UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage;
    readonly Action _userTryDownloadWebFiles = UserEventDefine.UserTryDownloadWebFiles.SendEventMessage;
    readonly Action _userTryRequestPlatformSettings = UserEventDefine.UserTryRequestPlatformSettings.SendEventMessage;
    readonly Action _userTryCheckReview = UserEventDefine.UserTryCheckReview.SendEventMessage;

    /// <summary>The main view, "loadingframe" (null before the first frame and after teardown).</summary>
    public UiComponent? View => _view;

    /// <summary>The main view's window.</summary>
    public Window? MainWindow => _window;

    /// <summary>The progress bar "n7".</summary>
    public ProgressBar? ProgressBar => _pProcess;

    /// <summary>The message box, from the first failure on.</summary>
    public MessageBox? Message => _message;

    protected override void OnFirstFrame() => Build();

    void Build()
    {
        if (_window is not null) return;
        var sdk = SdkManager.Instance;
        if (sdk is { m_GameType: GameType.非广告 }) UiPackage.Branch = ClubBranch;
        UiPackage.AddPackage(PackagePath);
        _view = UiPackage.CreateObject(PackageName, "loadingframe") as UiComponent
            ?? throw new InvalidDataException($"The UI package {PackagePath} has no component \"loadingframe\".");
        _window = new Window { Name = "UpdateWnd", ContentPane = _view, BringToFrontOnClick = false };

        var c1 = _view.GetController("c1");
        if (c1 is not null) c1.SelectedIndex = sdk?.GetSdkName() == DarvexSdkName ? 1 : 0;

        if (Text("n9") is { } n9) n9.SetVar("ver", (sdk?.GetAppVersion() ?? 0).ToString(CultureInfo.InvariantCulture)).FlushVars();
        if (_view.GetChild("n10") is { } n10) n10.Visible = false;
        if (_view.GetChild("n11") is { } n11) n11.Visible = false;

        if (_view.GetChild("n3") is { } notice)
        {
            if (notice is TextField text && sdk is not null)
                text.Text = sdk.GameCallData("GetMeta", "company_info1") + sdk.GameCallData("GetMeta", "company_info2") + "\n" + sdk.GameCallData("GetMeta", "company_info3");
            notice.On(UiEventKind.Click, onClickInfo);
        }

        _pProcess = _view.GetChild("n7") as ProgressBar;
        if (_pProcess is not null)
        {
            _pProcess.Value = 0;
            _pProcess.TitleType = ProgressTitle.None;
        }

        UiRoot.Instance.On(UiEventKind.SizeChanged, OnSizeChanged);
        OnSizeChanged();
        _window.Show();

        _eventGroup.AddListener<UpdateEventDefine.InitializeFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.UpdateStatesChange>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.FoundUpdateFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.DownloadProgressUpdate>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.PackageVersionUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.ManifestUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.WebFileDownloadFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.RequestPlatformSettingsFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.RequestPlatformSettingsSuccess>(OnHandleEventMessage);
        _eventGroup.AddListener<UpdateEventDefine.CheckReviewFailed>(OnHandleEventMessage);
    }

    TextField? Text(string name) => _view?.GetChild(name) as TextField;

    /// <summary>The legal notice was clicked: its filing page opens in the system browser.</summary>
    void onClickInfo()
    {
        var url = SdkManager.Instance?.GetAppData("gov_url") ?? "";
        if (url.Length == 0) return;
        GameHttpManager.Instance?.OpenURL(url);
    }

    /// <summary>The window fills the UI root; "n22" keeps the design aspect at the root's full height, centred.</summary>
    void OnSizeChanged()
    {
        if (_window is null || _view is null) return;
        var root = UiRoot.Instance;
        _window.SetFrame(0, 0, root.Width, root.Height);
        if (_view.GetChild("n22") is not { } n22) return;
        float h = root.Height;
        float w0 = root.DesignWidth > 0 ? root.DesignWidth : _view.Width;
        float h0 = root.DesignHeight > 0 ? root.DesignHeight : _view.Height;
        float w = h0 > 0 ? h / h0 * w0 : _view.Width;
        n22.SetSize(w, h);
        n22.SetPosition(MathF.Round((_view.Width - w) / 2), MathF.Round((_view.Height - h) / 2));
    }

    void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case UpdateEventDefine.UpdateStatesChange change:
                if (_pProcess is null) return;
                _pProcess.Text = change.Tips;
                _pProcess.TweenValue(change.Progress * 100f, TweenSeconds);
                break;
            case UpdateEventDefine.DownloadProgressUpdate progress:
                if (_pProcess is null) return;
                float ratio = progress.TotalDownloadCount > 0 ? (float)progress.CurrentDownloadCount / progress.TotalDownloadCount : 0f;
                _pProcess.TweenValue(ratio * 100f, TweenSeconds);
                _pProcess.Text = DownloadText(progress);
                break;
            case UpdateEventDefine.RequestPlatformSettingsSuccess:
                ShowVersions();
                break;
            case UpdateEventDefine.FoundUpdateFiles found:
                ShowMessageBox(FoundFilesText(found), _userBeginDownloadWebFiles);
                break;
            case UpdateEventDefine.InitializeFailed:
                ShowMessageBox("初始化失败", _userTryInitialize);
                break;
            case UpdateEventDefine.PackageVersionUpdateFailed versionFailed:
                // The flow's text names why a version file was refused; a script's message has none.
                ShowMessageBox(versionFailed.Text is { Length: > 0 } versionText ? versionText : "获取远程版本失败，请检查网络", _userTryUpdatePackageVersion);
                break;
            case UpdateEventDefine.ManifestUpdateFailed:
                ShowMessageBox("更新失败，请检查网络", _userTryUpdatePatchManifest);
                break;
            case UpdateEventDefine.WebFileDownloadFailed failed:
                // The flow's text names what happened to the file after its name.
                ShowMessageBox(failed.Text is { Length: > 0 } downloadText ? downloadText : "更新资源下载失败，请稍后重试 : " + failed.FileName, _userTryDownloadWebFiles);
                break;
            case UpdateEventDefine.RequestPlatformSettingsFailed:
                ShowMessageBox("获取平台信息失败，请检查网络", _userTryRequestPlatformSettings);
                break;
            case UpdateEventDefine.CheckReviewFailed:
                ShowMessageBox("检测游戏版本失败，请检查网络", _userTryCheckReview);
                break;
            default:
                // Only the subscribed classes reach this handler; anything else is a wiring fault.
                Log.Error($"UpdateWnd: a message it did not subscribe to arrived: {message.GetType().FullName}");
                break;
        }
    }

    /// <summary>"{0}/{1} {2}MB/{3}MB": files done of all, megabytes done of all with one decimal.</summary>
    internal static string DownloadText(UpdateEventDefine.DownloadProgressUpdate p) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2}MB/{3}MB", p.CurrentDownloadCount, p.TotalDownloadCount,
            Megabytes(p.CurrentDownloadSizeBytes), Megabytes(p.TotalDownloadSizeBytes));

    internal static string FoundFilesText(UpdateEventDefine.FoundUpdateFiles found) =>
        string.Format(CultureInfo.InvariantCulture, "发现更新资源，数量： {0} 大小： {1}MB", found.TotalCount,
            Math.Max(0.1, found.TotalSizeBytes / BytesPerMegabyte).ToString("F1", CultureInfo.InvariantCulture));

    static string Megabytes(long bytes) => (bytes / BytesPerMegabyte).ToString("F1", CultureInfo.InvariantCulture);

    void ShowVersions()
    {
        var resourceVer = PlatformSettings.Get("resourceVer");
        if (Text("n10") is { } n10)
        {
            n10.Visible = true;
            n10.SetVar("ver", resourceVer).FlushVars();
        }
        if (Text("n11") is { } n11)
        {
            int resource = int.TryParse(resourceVer, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
            int app = SdkManager.Instance?.GetAppVersion() ?? 0;
            n11.Visible = true;
            n11.SetVar("ver", Math.Max(resource, app).ToString(CultureInfo.InvariantCulture)).FlushVars();
        }
    }

    void ShowMessageBox(string content, Action ok)
    {
        if (_message is null)
        {
            _message = new MessageBox();
            _message.Create();
        }
        _message.Show(content, ok);
    }

    protected override void OnDestroy()
    {
        _eventGroup.RemoveAllListener();
        if (UiRoot.Exists) UiRoot.Instance.Off(UiEventKind.SizeChanged, OnSizeChanged);
        if (_window is not null)
        {
            _window.Hide();
            _window.Dispose();
            _window = null;
        }
        _view = null;
        _pProcess = null;
        UiPackage.RemovePackage(PackagePath);
        if (_message is not null)
        {
            _message.Dispose();
            _message = null;
        }
    }
}
