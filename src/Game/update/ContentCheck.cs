using System.Collections;
using Assets;
using Engine;
using Lua;

namespace Game;

/// <summary>Result of <see cref="ContentCheck.Verify"/>: whether the content is whole again, and what the check found and did.</summary>
public delegate void ContentCheckCallBack(bool ok, string report);

/// <summary>
/// The full check of the content for the scripts (a "repair" button): every cached file of the
/// package is hashed, a damaged one is removed, and whatever is then missing is downloaded with
/// the patch flow's settings. Meant for the running game, after the patch flow has ended.
/// </summary>
[LuaExposed]
public sealed class ContentCheck
{
    /// <summary>Starts the check; <paramref name="done"/> is called once, on the main thread, when the files are whole again or the download failed.</summary>
    public static void Verify(ContentCheckCallBack? done)
    {
        var package = AssetPackages.TryGetPackage(GameConst.GamePackage);
        if (package is null || !package.IsInitialized)
        {
            Report(done, false, $"The package {GameConst.GamePackage} is not initialised; there is nothing to check yet.");
            return;
        }
        GameDriver.StartRoutine(Run(package, done));
    }

    static IEnumerator Run(AssetPackage package, ContentCheckCallBack? done)
    {
        var check = package.VerifyCacheAsync();
        yield return check;
        if (!check.Succeeded)
        {
            Report(done, false, $"The check failed: {check.Error}");
            yield break;
        }
        var downloader = FsmCreateDownloader.NewDownloader(package);
        if (downloader.TotalDownloadCount == 0)
        {
            Report(done, true, check.Report + " Nothing to download.");
            yield break;
        }
        downloader.BeginDownload();
        yield return downloader;
        Report(done, downloader.Succeeded, downloader.Succeeded
            ? $"{check.Report} Downloaded {downloader.TotalDownloadCount} files again."
            : $"{check.Report} Downloading them again failed: {downloader.Error}");
    }

    static void Report(ContentCheckCallBack? done, bool ok, string report)
    {
        Log.Info($"Content check: {report}");
        try { done?.Invoke(ok, report); }
        catch (Exception e) { Log.Exception(e); }
    }
}
