using System.Collections;
using Engine;
using Assets;

namespace Game;

/// <summary>Creates the downloader of every file of the package that the device lacks.</summary>
public sealed class FsmCreateDownloader : PatchState
{
    /// <summary>Files downloading at the same time.</summary>
    public static int DownloadingMaxNumber { get; set; } = 10;

    /// <summary>Further attempts of a file that failed.</summary>
    public static int FailedTryAgain { get; set; } = 1;

    /// <summary>Seconds a file request may go without an answer.</summary>
    public static int TimeoutSeconds { get; set; } = 60;

    [ProcessReset]
    static void Reset()
    {
        DownloadingMaxNumber = 10;
        FailedTryAgain = 1;
        TimeoutSeconds = 60;
    }

    public FsmCreateDownloader() : base(("准备更新资源", 0.5f)) { }

    protected override void Begin() => GameDriver.StartRoutine(CreateDownloader());

    // Finishes within its first step, so inside OnEnter.
    IEnumerator CreateDownloader()
    {
        var package = AssetPackages.DefaultPackage ?? AssetPackages.GetPackage(GameConst.GamePackage);
        var downloader = package.CreateResourceDownloader(DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds);
        UpdateManager.Instance.Downloader = downloader;
        if (downloader.TotalDownloadCount == 0)
        {
            Log.Info("Not found any download files !");
            Machine.ChangeState<FsmDownloadOver>();
        }
        else
        {
            Log.Info($"Found total {downloader.TotalDownloadCount} files that need download ！");
            Machine.ChangeState<FsmDownloadFiles>();
        }
        yield break;
    }
}
