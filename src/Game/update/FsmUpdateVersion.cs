using System.Collections;
using Engine;
using Assets;

namespace Game;

/// <summary>Asks the remote server for the current version of the package "Game".</summary>
public sealed class FsmUpdateVersion : IStateNode
{
    /// <summary>Seconds the version request may take.</summary>
    public static int TimeoutSeconds { get; set; } = 60;

    StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("获取版本号", 0.2f);
        GameDriver.StartRoutine(GetStaticVersion());
        LaunchLog.Report("update_version", "获取版本号");
    }

    public void OnUpdate() { }

    public void OnExit() { }

    IEnumerator GetStaticVersion()
    {
        var operation = AssetPackages.GetPackage(GameConst.GamePackage).RequestPackageVersionAsync(true, TimeoutSeconds);
        yield return operation;
        if (operation.Succeeded)
        {
            UpdateManager.Instance.PackageVersion = operation.PackageVersion;
            _machine!.ChangeState<FsmUpdateManifest>();
        }
        else
        {
            Log.Warning(operation.Error);
            UpdateEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        }
    }
}
