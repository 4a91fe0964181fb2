using Engine;
using Engine.Desktop;
using UI;

namespace Game.Tests;

/// <summary>
/// A fresh process state and UI for the update window: the SDK manager of the boot scene, the HTTP
/// manager, the root at the design resolution of the boot scene, and the built-in package
/// decoded by the real image codec.
/// </summary>
public abstract class UpdateWndTest : UiTest
{
    protected UpdateWndTest()
    {
        BuildSettings.Current = new BuildSettings
        {
            ApiHost = "https://api.test.example",
            LanHost = "http://lan.test.example:8080",
            PrivacyHost = "http://privacy.test.example",
            NoticeTextA = "notice A",
            FilingLinkA = "[url=https://filing.test.example/][color=#FFCC00]filing A[/color][/url]",
            ContentPublicKey = TestSigningKey.PublicKey,
        };
        DesktopHost.InstallImageCodec();
        Root.SetDesignResolution(1280, 720, ScreenMatch.Height);
        Opener = new RecordingOpener();
        Application.BrowserOpener = Opener;
    }

    protected RecordingOpener Opener { get; }

    protected static SdkManager AddSdkManager(Action<SdkManager>? configure = null)
    {
        var o = new SceneObject("SdkManager");
        o.SetActive(false);
        var sdk = o.AddComponent<SdkManager>();
        configure?.Invoke(sdk);
        o.SetActive(true);
        return sdk;
    }

    /// <summary>The window on its own object, built in its first frame.</summary>
    protected UpdateWnd AddWindow()
    {
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        var wnd = new SceneObject("UpdateWnd").AddComponent<UpdateWnd>();
        Step();
        Assert.NotNull(wnd.View);
        return wnd;
    }

    protected static T Child<T>(UpdateWnd wnd, string name) where T : Element =>
        Assert.IsAssignableFrom<T>(wnd.View!.GetChild(name));

    protected sealed class RecordingOpener : IBrowserOpener
    {
        public List<string> Opened { get; } = new();

        public void Open(string url) => Opened.Add(url);
    }
}
