using Engine;
using Assets;

namespace Game;

/// <summary>
/// The boot component: sets the frame rate and power settings, starts the patch flow on its
/// first frame, forwards every frame to it and tears it down when its object goes.
/// </summary>
public sealed class Main : Component
{
    /// <summary>This build always finds its assets on a remote server with a local cache.</summary>
    public PlayMode PlayMode => PlayMode.Host;

    protected override void OnCreate()
    {
        Log.Info($"资源系统运行模式：{PlayMode}");
        Application.TargetFrameRate = 60;
        Application.RunInBackground = true;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void OnFirstFrame()
    {
        AssetPackages.Initialize();
        UpdateManager.Instance.Run(PlayMode);
    }

    protected override void OnUpdate() => UpdateManager.Instance.OnUpdate();

    protected override void OnDestroy() => UpdateManager.Instance.Shutdown();
}
