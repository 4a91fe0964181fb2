/*
 * Gets the game package ready to serve content, between the platform settings and the version
 * request. Entry starts a coroutine that finds or creates the package, builds parameters for the
 * play mode and waits for the initialisation. Success moves on to FsmUpdateVersion; a failure
 * stays here until the user's retry, which enters this same state and runs the coroutine again.
 */
using System.Collections;
using Engine;
using Assets;

namespace Game;

/// <summary>Creates or finds the package "Game" and initialises it in the build's play mode with the host's services.</summary>
public sealed class FsmInitialize : PatchState
{
    public FsmInitialize() : base(("初始化资源", 0.1f), ("update_init", "更新初始化")) { }

    protected override void Begin() => GameDriver.StartRoutine(InitPackage());

    IEnumerator InitPackage()
    {
        var mode = UpdateManager.Instance.PlayMode;
        // A retry after a failure finds the package that the first attempt created.
        var package = AssetPackages.TryGetPackage(GameConst.GamePackage);
        if (package is null)
        {
            package = AssetPackages.CreatePackage(GameConst.GamePackage);
            // FsmCreateDownloader looks at the default package first, so it gets this one.
            AssetPackages.SetDefaultPackage(package);
        }
        // Simulation takes no services, and Offline takes no remote addresses. Web and the
        // remaining modes take both; their main and fallback URLs are equal, so a fallback request
        // goes to the same server.
        InitializeParameters parameters = mode switch
        {
            PlayMode.EditorSimulation => new EditorSimulateModeParameters(),
            PlayMode.Offline => new OfflinePlayModeParameters
            {
                DecryptionServices = new GameDecryptionServices(),
                ContentPublicKey = BuildSettings.Current.ContentPublicKey,
            },
            PlayMode.Web => new WebPlayModeParameters
            {
                DecryptionServices = new GameDecryptionServices(),
                BuildinQueryServices = new GameQueryServices(),
                RemoteServices = new RemoteServices(GameConst.GetHostServerURL(), GameConst.GetHostServerURL()),
                ContentPublicKey = BuildSettings.Current.ContentPublicKey,
            },
            _ => new HostPlayModeParameters
            {
                DecryptionServices = new GameDecryptionServices(),
                BuildinQueryServices = new GameQueryServices(),
                RemoteServices = new RemoteServices(GameConst.GetHostServerURL(), GameConst.GetHostServerURL()),
                ContentPublicKey = BuildSettings.Current.ContentPublicKey,
            },
        };
        var operation = package.InitializeAsync(parameters);
        yield return operation;
        if (operation.Succeeded)
        {
            // Sent before the change of state, so that listeners hear of it before the next
            // state's stage message.
            UpdateEventDefine.InitializeSuccess.SendEventMessage();
            Machine.ChangeState<FsmUpdateVersion>();
        }
        else
        {
            Log.Warning(operation.Error ?? "");
            Fail(PatchFailureText.InitializeFailed, UpdateEventDefine.InitializeFailed.SendEventMessage, operation.Error);
        }
    }
}
