using System.Collections;
using Engine;
using Assets;

namespace Game;

/// <summary>Brings the manifest of the package "Game" to the version found, saving the version locally.</summary>
public sealed class FsmUpdateManifest : IStateNode
{
    /// <summary>Seconds the manifest update may take.</summary>
    public static int TimeoutSeconds { get; set; } = 60;

    StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("获取资源列表", 0.4f);
        GameDriver.StartRoutine(UpdateManifest());
        LaunchLog.Report("update_manifest", "获取资源列表");
    }

    public void OnUpdate() { }

    public void OnExit() { }

    IEnumerator UpdateManifest()
    {
        var operation = AssetPackages.GetPackage(GameConst.GamePackage)
            .UpdatePackageManifestAsync(UpdateManager.Instance.PackageVersion ?? "", true, TimeoutSeconds);
        yield return operation;
        if (operation.Succeeded)
        {
            // A browser build loads its files when they are used; it creates no downloader.
            if (UpdateManager.Instance.PlayMode == PlayMode.Web) _machine!.ChangeState<FsmDownloadOver>();
            else _machine!.ChangeState<FsmCreateDownloader>();
        }
        else
        {
            Log.Warning(operation.Error);
            UpdateEventDefine.ManifestUpdateFailed.SendEventMessage();
        }
    }
}
