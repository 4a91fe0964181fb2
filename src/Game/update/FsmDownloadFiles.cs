using System.Collections;
using Assets;

namespace Game;

/// <summary>Runs the downloader, forwarding its progress and errors to the event bus.</summary>
public sealed class FsmDownloadFiles : PatchState
{
    public FsmDownloadFiles() : base(("开始资源更新", 0.6f)) { }

    /// <summary>A failed download is retried with a new downloader, which covers what is still missing.</summary>
    protected override Type RetryState => typeof(FsmCreateDownloader);

    protected override void Begin() => GameDriver.StartRoutine(BeginDownload());

    IEnumerator BeginDownload()
    {
        var downloader = UpdateManager.Instance.Downloader;
        if (downloader is null) yield break;
        downloader.OnDownloadErrorCallback = (fileName, error) => OnDownloadError(downloader, fileName, error);
        downloader.OnDownloadProgressCallback = UpdateEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.BeginDownload();
        yield return downloader;
        // A failure has already been reported through the error hook; the user's retry makes a new downloader.
        if (downloader.Status == OperationStatus.Succeeded) Machine.ChangeState<FsmDownloadOver>();
    }

    void OnDownloadError(ResourceDownloaderOperation downloader, string fileName, string error)
    {
        var text = PatchFailureText.DownloadFailed(fileName, downloader.Failure);
        Fail(text, () => UpdateEventDefine.WebFileDownloadFailed.SendEventMessage(fileName, error, text), error);
    }
}
