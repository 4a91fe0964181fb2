using System.Collections;
using Assets;

namespace Game;

/// <summary>Runs the downloader, forwarding its progress and errors to the event bus.</summary>
public sealed class FsmDownloadFiles : IStateNode
{
    StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("开始资源更新", 0.6f);
        GameDriver.StartRoutine(BeginDownload());
    }

    public void OnUpdate() { }

    public void OnExit() { }

    IEnumerator BeginDownload()
    {
        var downloader = UpdateManager.Instance.Downloader;
        if (downloader is null) yield break;
        downloader.OnDownloadErrorCallback = UpdateEventDefine.WebFileDownloadFailed.SendEventMessage;
        downloader.OnDownloadProgressCallback = UpdateEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.BeginDownload();
        yield return downloader;
        // A failure has already been reported through the error hook; the user's retry makes a new downloader.
        if (downloader.Status == OperationStatus.Succeeded) _machine!.ChangeState<FsmDownloadOver>();
    }
}
