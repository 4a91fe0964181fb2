using Engine;
using Assets;

namespace Game;

/// <summary>
/// The boot component: sets the frame rate and power settings, starts the patch flow on its
/// first frame, forwards every frame to it and tears it down when its object goes.
/// </summary>
public sealed class Main : Component
{
    /// <summary>
    /// The patch flow (the update manager's single instance). update/ builds on boot/, whose
    /// frame driver it uses, so the host's composition hands the flow in when the assembly loads.
    /// </summary>
    [NotProcessState("the host's wiring, set once when the assembly loads (HostComposition)")]
    internal static Func<IPatchFlow> PatchFlow = static () => throw new InvalidOperationException("Main.PatchFlow was not set: the host's composition did not run.");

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
        PatchFlow().Run(PlayMode);
    }

    protected override void OnUpdate() => PatchFlow().OnUpdate();

    protected override void OnDestroy() => PatchFlow().Shutdown();
}
