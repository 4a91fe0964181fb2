using Engine;
using Assets;

namespace Game.Tests;

/// <summary>
/// Base of tests that run the whole patch flow against the local services, start after start on
/// one data folder, as a player's device does.
/// </summary>
public abstract class PatchFlowTest : HostTest
{
    protected const int ResourceVersion = 12;

    protected PatchFlowTest() => Settings();

    static void Settings()
    {
        FsmCreateDownloader.TimeoutSeconds = 5;
        FsmCreateDownloader.StallTimeoutSeconds = 2;
        FsmUpdateVersion.TimeoutSeconds = 2;
        FsmUpdateManifest.TimeoutSeconds = 2;
    }

    /// <summary>The game node of the last boot; components a test puts on it run when the flow activates it.</summary>
    protected SceneObject? GameNode { get; private set; }

    /// <summary>Components put on every boot's game node before the flow starts (the script host would be one).</summary>
    protected List<Type> GameNodeComponents { get; } = new();

    /// <summary>A boot of the host whose build settings point every service at the local services.</summary>
    private protected StateMachine Boot(ServedPackage served)
    {
        var host = served.Services.BaseUri.ToString().TrimEnd('/');
        BuildSettings.Current = new BuildSettings { CdnUrl = host + "/content/", ApiHost = host, LanHost = host, PrivacyHost = host, ContentPublicKey = TestSigningKey.PublicKey };
        GameConst.CdnUrl = BuildSettings.Current.CdnUrl;
        served.WriteSettings($$"""{ "resourceVer": "{{ResourceVersion}}", "resourceUpdateUrl": "" }""");
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        var sdk = CreateSdkManager();
        GameNode = new SceneObject("GameNode");
        GameNode.SetActive(false);
        foreach (var type in GameNodeComponents) GameNode.AddComponent(type);
        sdk.m_GameNode = GameNode;
        AssetPackages.Initialize();
        UpdateManager.Instance.Run(PlayMode.Host);
        return UpdateManager.Instance.Machine!;
    }

    /// <summary>The program ends; the data folder stays for the next start.</summary>
    protected void Restart()
    {
        UpdateManager.Instance.Shutdown();
        ProcessState.Reset();
        Application.PersistentDataPath = DataFolder;
        Application.IsPlaying = true;
        BuildSettings.Current = new BuildSettings();
        Settings();
        Logs.Clear();
    }

    /// <summary>Frames until the flow has ended and the game node has run its first frame.</summary>
    protected static void RunToTheGame(StateMachine machine)
    {
        FramesUntil(() => machine.CurrentNode == "Game.FsmPatchDone", 20, "the end of the patch flow");
        Frames(2);
    }

    /// <summary>Frames until the flow stops on a failure; its status.</summary>
    protected static PatchFlowStatus RunToTheFailure(StateMachine machine)
    {
        FramesUntil(() => UpdateManager.Instance.Status.HasFailed, 20, "a failure of the patch flow");
        return UpdateManager.Instance.Status;
    }

    public override void Dispose()
    {
        FsmCreateDownloader.TimeoutSeconds = 60;
        FsmCreateDownloader.StallTimeoutSeconds = AssetPackage.DefaultStallTimeoutSeconds;
        FsmUpdateVersion.TimeoutSeconds = 60;
        FsmUpdateManifest.TimeoutSeconds = 60;
        base.Dispose();
    }
}
