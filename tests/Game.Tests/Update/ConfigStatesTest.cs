using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// A fresh host whose build settings point at local services on loopback, with an HTTP
/// manager on the scene and a record of the patch flow's bus messages.
/// </summary>
public abstract class ConfigStatesTest : HostTest
{
    public const string KeloSettingsPath = "/file/json/pelvoran/test/gm-default/a.json";

    protected ConfigStatesTest()
    {
        SettingsRoot = Directory.CreateTempSubdirectory("settings-").FullName;
        Services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions { SettingsRoot = SettingsRoot }));
        var host = Services.BaseUri.ToString().TrimEnd('/');
        BuildSettings.Current = new BuildSettings { CdnUrl = host + "/content/", ApiHost = host, LanHost = host, PrivacyHost = host };
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        foreach (var type in new[]
        {
            typeof(UpdateEventDefine.RequestPlatformSettingsSuccess), typeof(UpdateEventDefine.RequestPlatformSettingsFailed),
            typeof(UpdateEventDefine.CheckReviewFailed), typeof(UpdateEventDefine.UpdateStatesChange),
        })
            GameEvent.AddListener(type, Sent.Add);
    }

    protected LocalServices Services { get; }

    protected string SettingsRoot { get; }

    protected List<IEventMessage> Sent { get; } = new();

    protected int CountOf<T>() where T : IEventMessage => Sent.OfType<T>().Count();

    protected static string CurrentState => UpdateManager.Instance.Machine?.CurrentNode ?? "";

    protected void WriteSettings(string text)
    {
        var folder = Path.Combine(SettingsRoot, "pelvoran", "test", "gm-default");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.json"), text);
    }

    /// <summary>The "uuid" query values of the requests whose path starts with the prefix.</summary>
    protected IReadOnlyList<string> UuidsOf(string pathPrefix) =>
        Services.Requests.ForPath(pathPrefix).Select(p => p[(p.IndexOf("?uuid=", StringComparison.Ordinal) + 6)..]).ToList();

    public override void Dispose()
    {
        OffMainThread.Run(() => Services.DisposeAsync().AsTask());
        try { Directory.Delete(SettingsRoot, recursive: true); } catch (IOException) { }
        base.Dispose();
    }
}
