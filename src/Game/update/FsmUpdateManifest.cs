using System.Collections;
using Engine;
using Assets;

namespace Game;

/// <summary>Brings the manifest of the package "Game" to the version found, saving the version locally.</summary>
public sealed class FsmUpdateManifest : PatchState
{
    /// <summary>Seconds the manifest update may take.</summary>
    public static int TimeoutSeconds { get; set; } = 60;

    [ProcessReset]
    static void Reset() => TimeoutSeconds = 60;

    public FsmUpdateManifest() : base(("获取资源列表", 0.4f), ("update_manifest", "获取资源列表")) { }

    protected override void Begin() => GameDriver.StartRoutine(UpdateManifest());

    IEnumerator UpdateManifest()
    {
        var operation = AssetPackages.GetPackage(GameConst.GamePackage)
            .UpdatePackageManifestAsync(UpdateManager.Instance.PackageVersion ?? "", true, TimeoutSeconds);
        yield return operation;
        if (operation.Succeeded)
        {
            // A browser build loads its files when they are used; it creates no downloader.
            if (UpdateManager.Instance.PlayMode == PlayMode.Web) Machine.ChangeState<FsmDownloadOver>();
            else Machine.ChangeState<FsmCreateDownloader>();
        }
        else
        {
            Log.Warning(operation.Error);
            Fail(PatchFailureText.ManifestUpdateFailed, UpdateEventDefine.ManifestUpdateFailed.SendEventMessage, operation.Error);
        }
    }
}
