using Engine;

namespace Game.Tests;

/// <summary>
/// A fresh process state (the engine's reset covers every layer) with build settings that name
/// test servers, and the host's helpers.
/// </summary>
public abstract class HostTest : EngineTest
{
    protected HostTest()
    {
        BuildSettings.Current = new BuildSettings
        {
            ApiHost = "https://api.test.example",
            LanHost = "http://lan.test.example:8080",
            PrivacyHost = "http://privacy.test.example",
            NoticeTextA = "notice A",
            FilingLinkA = "link A",
            ContentPublicKey = TestSigningKey.PublicKey,
        };
    }

    /// <summary>A boot-scene SDK manager with its adapter (KeloSdk unless the selector says otherwise).</summary>
    protected static SdkManager CreateSdkManager()
    {
        var o = new SceneObject("SdkManager");
        return o.AddComponent<SdkManager>();
    }
}
