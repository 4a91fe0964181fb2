using App;
using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// The program's boot scene against its embedded local services, headless with frames stepped
/// by hand (a 1280x720 screen, a pointer hit-tested like a real one): the patch flow downloads
/// the sample content and the resource manager runs its Lua game from the script pack.
/// </summary>
public abstract class SampleGameTest : UiTest
{
    protected SampleGameTest()
    {
        var content = SampleContent.BuildIfStale(DataFolder)!.Value;
        var settings = new BuildSettings();
        Services = OffMainThread.Run(() => EmbeddedServices.StartAsync(settings, content.Root, false, content.ResourceVersion));
        settings.ContentPublicKey = content.PublicKey;
        BuildSettings.Current = settings;
        GameConst.CdnUrl = settings.CdnUrl;
    }

    protected LocalServices Services { get; }

    protected static Lua.LuaEnvironment LuaGame => ResMgr.Instance!.m_LuaEnv!;

    /// <summary>The value of a Lua expression in the running game.</summary>
    protected static object? Eval(string expression) => LuaGame.Run("return " + expression, "test");

    /// <summary>Boots the program's scene and runs frames until the title screen is open.</summary>
    protected void StartToTitle()
    {
        BootScene.Build();
        StepUntil(() => ResMgr.Instance?.m_LuaEnv is not null, "the main module");
        StepUntil(() => Eval("package.loaded['game/title'].opened") is true, "the title screen");
    }

    protected void StepUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Gave up waiting for {what}; the log ends with:\n" + string.Join("\n", Logs.Messages.TakeLast(10)));
            Step();
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        OffMainThread.Run(() => Services.DisposeAsync().AsTask());
    }
}
