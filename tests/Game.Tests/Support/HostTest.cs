using Engine;

namespace Game.Tests;

/// <summary>A fresh engine and a fresh host (event bus, update manager, driver, settings) per test.</summary>
public abstract class HostTest : EngineTest
{
    protected HostTest()
    {
        HostState.Reset();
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

    public override void Dispose()
    {
        HostState.Reset();
        base.Dispose();
    }
}
