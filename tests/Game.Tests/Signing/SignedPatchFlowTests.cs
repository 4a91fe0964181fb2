using Engine;
using Assets;

namespace Game.Tests;

/// <summary>
/// The patch flow trusts only a version file signed by the build's content key: anything else
/// stops the version state, downloads nothing, and waits for the user's retry.
/// </summary>
public sealed class SignedPatchFlowTests : HostTest
{
    const int ResourceVersion = 12;

    public SignedPatchFlowTests()
    {
        FsmUpdateVersion.TimeoutSeconds = 2;
        FsmUpdateManifest.TimeoutSeconds = 2;
        FsmCreateDownloader.TimeoutSeconds = 2;
    }

    StateMachine Boot(ServedPackage served, string contentPublicKey)
    {
        var host = served.Services.BaseUri.ToString().TrimEnd('/');
        BuildSettings.Current = new BuildSettings { CdnUrl = host + "/content/", ApiHost = host, LanHost = host, PrivacyHost = host, ContentPublicKey = contentPublicKey };
        GameConst.CdnUrl = BuildSettings.Current.CdnUrl;
        served.WriteSettings($$"""{ "resourceVer": "{{ResourceVersion}}", "resourceUpdateUrl": "" }""");
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        var sdk = CreateSdkManager();
        sdk.m_GameNode = new SceneObject("GameNode");
        AssetPackages.Initialize();
        UpdateManager.Instance.Run(PlayMode.Host);
        return UpdateManager.Instance.Machine!;
    }

    /// <summary>How each case spoils the served tree (or the build's key), and what the refusal says.</summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "changed after signing", "the version file's signature does not verify" },
        { "no signature", "has no signature" },
        { "signed by another key", "the version file's signature does not verify" },
        { "signature not base64", "the version file's signature does not verify" },
        { "no public key", "no content signing key is configured" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_version_file_the_build_key_does_not_vouch_for_stops_the_version_state_and_nothing_is_downloaded(string fault, string message)
    {
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        var versionFile = Path.Combine(served.VersionFolder(), "Game.version");
        var good = (File.ReadAllBytes(versionFile), File.ReadAllBytes(versionFile + ".sig"));
        var publicKey = TestSigningKey.PublicKey;
        switch (fault)
        {
            case "changed after signing":
                File.WriteAllText(versionFile, File.ReadAllText(versionFile).Replace("\"manifestSize\": ", "\"manifestSize\": 1"));
                break;
            case "no signature":
                File.Delete(versionFile + ".sig");
                break;
            case "signed by another key":
                TestSigningKey.SignBeside(versionFile, TestSigningKey.CreateIn(served.Work).Path);
                break;
            case "signature not base64":
                File.WriteAllText(versionFile + ".sig", "<html>not found</html>");
                break;
            case "no public key":
                publicKey = "";
                break;
        }
        bool failed = false;
        GameEvent.AddListener<UpdateEventDefine.PackageVersionUpdateFailed>(_ => failed = true);
        var machine = Boot(served, publicKey);
        FramesUntil(() => failed, 10, "the version failure");
        Frames(5);

        Assert.Equal("Game.FsmUpdateVersion", machine.CurrentNode);
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains(message));
        Assert.Null(UpdateManager.Instance.Downloader);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(DataFolder, "packages", "Game", "bundles")));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(DataFolder, "packages", "Game", "manifests")));

        if (fault == "no public key") return;
        // The server puts the signed tree back; the user's retry goes on to the end.
        File.WriteAllBytes(versionFile, good.Item1);
        File.WriteAllBytes(versionFile + ".sig", good.Item2);
        UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage();
        FramesUntil(() => machine.CurrentNode == "Game.FsmPatchDone", 20, "the end of the patch flow");
    }

    public override void Dispose()
    {
        FsmUpdateVersion.TimeoutSeconds = 60;
        FsmUpdateManifest.TimeoutSeconds = 60;
        FsmCreateDownloader.TimeoutSeconds = 60;
        base.Dispose();
    }
}
