using Assets;
using Engine;
using Services;
using UI;

namespace Game.Tests;

/// <summary>
/// The update window over the real patch flow against local services on loopback: a failed
/// settings request opens the box, and a click on its button, hit-tested where the button is
/// on the screen, carries the flow on once the route is healthy again.
/// </summary>
public sealed class UpdateWndFlowTests : UpdateWndTest
{
    readonly LocalServices _services;
    readonly string _settingsRoot;

    public UpdateWndFlowTests()
    {
        _settingsRoot = Directory.CreateTempSubdirectory("settings-").FullName;
        var folder = Path.Combine(_settingsRoot, "pelvoran", "test", "gm-default");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.json"), "{\"resourceVer\": \"14\"}");
        _services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions { SettingsRoot = _settingsRoot }));
        var host = _services.BaseUri.ToString().TrimEnd('/');
        var settings = BuildSettings.Current;
        settings.CdnUrl = host + "/content/";
        settings.ApiHost = settings.LanHost = settings.PrivacyHost = host;
    }

    [Fact]
    public void A_failed_settings_request_shows_the_box_and_its_button_retries_once_the_route_is_healthy()
    {
        _services.Faults.Set("/file/json/*", new Fault.Status(500));
        AddSdkManager();
        var wnd = AddWindow();
        UpdateManager.Instance.Run(PlayMode.Host);
        StepUntil(() => wnd.Message?.IsShowing == true, "the message box");
        Assert.Equal("获取平台信息失败，请检查网络", wnd.Message!.Content);
        Assert.Equal("获取平台配置", wnd.ProgressBar!.Text);
        Assert.False(wnd.View!.GetChild("n10")!.Visible);

        // Still failing: the click retries, and the box comes back with the same text.
        ClickOn(wnd.Message.Button!);
        StepUntil(() => Logs.Count("Game.FsmPlatformSettings --> Game.FsmPlatformSettings") == 1, "the first retry");
        StepUntil(() => wnd.Message.IsShowing, "the box again");

        _services.Faults.ClearAll();
        var at = Center(wnd.Message.Button!);
        var hit = Root.HitTest(at);
        Assert.True(hit == wnd.Message.Button || hit?.Parent == wnd.Message.Button, $"the press lands on the button, not on {hit}");
        Click(at);
        StepUntil(() => Logs.Contains("Game.FsmPlatformSettings --> Game.FsmInitialize"), "the flow to go on");
        Assert.Equal("资源版本：14", ((TextField)wnd.View.GetChild("n10")!).DisplayedText);
        Assert.Equal("当前版本：14", ((TextField)wnd.View.GetChild("n11")!).DisplayedText);
        Assert.True(wnd.View.GetChild("n10")!.Visible);
    }

    void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Gave up waiting for {what}.");
            Step();
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        OffMainThread.Run(() => _services.DisposeAsync().AsTask());
        try { Directory.Delete(_settingsRoot, recursive: true); } catch (IOException) { }
        base.Dispose();
    }
}
