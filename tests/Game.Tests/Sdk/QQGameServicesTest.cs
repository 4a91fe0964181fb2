using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// The QQ Game adapter against the local services' stand-ins on 127.0.0.1: the report service
/// on the API host and the open API, both checking with the test secrets.
/// </summary>
public abstract class QQGameServicesTest : HostTest
{
    protected QQGameServicesTest(string pageAddress = "https://qqgame.test.example/game.html?openid=A%20B&openkey=K&pf=qq")
    {
        Services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions { QQGame = QQGameTestSettings.StandIn() }));
        var host = Services.BaseUri.ToString().TrimEnd('/');
        var settings = BuildSettings.Current;
        QQGameTestSettings.ApplyTo(settings);
        settings.Channel = "qqgame";
        settings.ApiHost = host;
        settings.QQGameOpenApiUrl = host;
        Application.PageAddress = pageAddress;
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        Manager = CreateSdkManager();
        Manager.m_LuaCallback = Results.Add;
        Sdk = Assert.IsType<QQGameSdk>(Manager.Adapter);
        // The adapter keeps the log to errors; these tests read its other lines through their capture.
        Assert.True(Log.ErrorsOnly);
    }

    protected LocalServices Services { get; }

    protected SdkManager Manager { get; }

    protected QQGameSdk Sdk { get; }

    protected List<string> Results { get; } = new();

    public override void Dispose()
    {
        OffMainThread.Run(() => Services.DisposeAsync().AsTask());
        base.Dispose();
    }
}
