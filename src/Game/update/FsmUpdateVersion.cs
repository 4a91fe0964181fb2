/*
 * Finds the content version to run and leaves it in UpdateManager.PackageVersion for
 * FsmUpdateManifest. It needs the package that FsmInitialize set up; a failed request waits here
 * for the retry, which asks again.
 */
using System.Collections;
using Engine;
using Assets;

namespace Game;

/// <summary>Asks the remote server for the current version of the package "Game".</summary>
public sealed class FsmUpdateVersion : PatchState
{
    /// <summary>Seconds the version request may take.</summary>
    public static int TimeoutSeconds { get; set; } = 60;

    [ProcessReset]
    static void Reset() => TimeoutSeconds = 60;

    public FsmUpdateVersion() : base(("获取版本号", 0.2f), ("update_version", "获取版本号")) { }

    protected override void Begin() => GameDriver.StartRoutine(GetStaticVersion());

    IEnumerator GetStaticVersion()
    {
        var operation = AssetPackages.GetPackage(GameConst.GamePackage).RequestPackageVersionAsync(true, TimeoutSeconds);
        yield return operation;
        if (operation.Succeeded)
        {
            var version = operation.PackageVersion;
            // Null and "" both fail this pattern and keep the server's version. With
            // PackageVersion "12" and RollbackVersion "11", "11" is stored.
            if (operation.RollbackVersion is { Length: > 0 } earlier)
            {
                Log.Warning($"Version {version} of the content failed to start the game twice in a row; going back to version {earlier}, the last one that started, which is still in the cache.");
                version = earlier;
            }
            // Stored before the change of state, because FsmUpdateManifest reads it on entry and
            // passes "" when it is null.
            UpdateManager.Instance.PackageVersion = version;
            Machine.ChangeState<FsmUpdateManifest>();
        }
        else
        {
            Log.Warning(operation.Error);
            var text = PatchFailureText.VersionFailed(operation.FailureKind);
            Fail(text, () => UpdateEventDefine.PackageVersionUpdateFailed.SendEventMessage(text), operation.Error);
        }
    }
}
