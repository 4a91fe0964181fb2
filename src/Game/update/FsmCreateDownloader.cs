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

    /// <summary>Seconds one file request may take, its body included.</summary>
    public static int TimeoutSeconds { get; set; } = 60;

    /// <summary>Seconds a file request may go without receiving a byte before it counts as stalled.</summary>
    public static int StallTimeoutSeconds { get; set; } = AssetPackage.DefaultStallTimeoutSeconds;

    [ProcessReset]
    static void Reset()
    {
        DownloadingMaxNumber = 10;
        FailedTryAgain = 1;
        TimeoutSeconds = 60;
        StallTimeoutSeconds = AssetPackage.DefaultStallTimeoutSeconds;
    }

    public FsmCreateDownloader() : base(("准备更新资源", 0.5f)) { }

    protected override void Begin() => GameDriver.StartRoutine(CreateDownloader());

    /// <summary>A downloader of everything the device lacks, with the settings of the patch flow.</summary>
    internal static ResourceDownloaderOperation NewDownloader(AssetPackage package) =>
        package.CreateResourceDownloader(DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds, Math.Min(StallTimeoutSeconds, TimeoutSeconds));

    // Finishes within its first step, so inside OnEnter; a full check of the cache asked for
    // (--verify) runs first and takes as long as hashing the cached files does.
    IEnumerator CreateDownloader()
    {
        var package = AssetPackages.DefaultPackage ?? AssetPackages.GetPackage(GameConst.GamePackage);
        if (UpdateManager.Instance.TakeCacheCheckRequest())
        {
            var check = package.VerifyCacheAsync();
            yield return check;
            if (!check.Succeeded) Log.Warning($"The cache could not be checked: {check.Error}");
        }
        var downloader = NewDownloader(package);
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
