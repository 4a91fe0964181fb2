using System.Numerics;
using App;
using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// The sample game's world map from its title screen, as the program runs it: the boot scene
/// against the embedded local services, headless with frames stepped by hand; the key M opens
/// the meadow, where the hero and the companion are the animated model in two dyes with their
/// shadows, walk and idle as they move, and an effect plays once where the hero arrives.
/// </summary>
public sealed class WorldMapEndToEndTests : UiTest
{
    readonly LocalServices _services;

    public WorldMapEndToEndTests()
    {
        Engine.Desktop.DesktopHost.InstallImageCodec();
        var content = SampleContent.BuildIfStale(DataFolder)!.Value;
        var settings = new BuildSettings();
        _services = OffMainThread.Run(() => EmbeddedServices.StartAsync(settings, content.Root, false, content.ResourceVersion));
        settings.ContentPublicKey = content.PublicKey;
        BuildSettings.Current = settings;
        GameConst.CdnUrl = settings.CdnUrl;
    }

    static object? Lua(string path) => ResMgr.Instance!.m_LuaEnv!.GetGlobal(path);

    static T World<T>(string field) => (T)Lua("package.loaded.game/world." + field)!;

    static Model ModelOf(SceneObject actor) => actor.GetComponent<ActorUI>()!.GetObject(0)!.GetComponent<Model>()!;

    [Fact]
    public void The_key_M_opens_the_meadow_where_the_dyed_models_walk_idle_cast_shadows_and_an_effect_plays_on_arrival()
    {
        BootScene.Build();
        StepUntil(() => ResMgr.Instance?.m_LuaEnv is not null && Lua("package.loaded.game/title.opened") is true, "the title screen");
        Step(() => Input.SetKey(KeyCode.M, true));
        Step(() => Input.SetKey(KeyCode.M, false));
        StepUntil(() => Lua("package.loaded.game/world.ready") is true, "the meadow with its actors");

        var hero = World<SceneObject>("hero");
        var companion = World<SceneObject>("companion");
        var heroModel = ModelOf(hero);
        var companionModel = ModelOf(companion);
        // One model, two dyes.
        static string Dump(Transform t, string indent = "") => indent + t.SceneObject.Name + " [" + string.Join(",", t.SceneObject.Components.Select(c => c.GetType().Name)) + "]\n" + string.Concat(t.Children.Select(c => Dump(c, indent + "  ")));
        Assert.True(heroModel.m_DyeRenderers?[0]?.Material is not null, Dump(hero.Transform) + string.Join("\n", Logs.OfType(LogType.Warning)));
        float Hue(Model m) => m.m_DyeRenderers![0].Material!.GetFloat("_Hue");
        Assert.Equal((220f, 35f), (Hue(heroModel), Hue(companionModel)));
        Assert.Equal("idle", heroModel.m_Animation!.States.Single().Name);
        // Each carries its shadow, drawn into its texture before the screen.
        var shadow = hero.GetComponentInChildren<MobileFastShadow>()!;
        Assert.NotNull(shadow.ShadowTexture);
        Assert.Contains(shadow.GetComponent<Camera>()!, Camera.RenderOrder);
        Assert.Same(hero.Transform, shadow.FollowTarget);

        // A walk: both models walk while they move, and idle once they stop.
        var walker = World<MapWalker>("heroWalker");
        walker.Move(16, 10);
        StepUntil(() => heroModel.GetAnimName() == "walk", "the hero walking");
        StepUntil(() => companionModel.GetAnimName() == "walk", "the companion following");
        StepUntil(() => Convert.ToInt64(Lua("package.loaded.game/world.arrivals")) == 1, "the hero's arrival");
        Assert.Equal("idle", heroModel.GetAnimName());
        Assert.True(Vector3.Distance(new Vector3(16, 0, 10), hero.Transform.Position) < 0.2f, $"the hero stands at {hero.Transform.Position}");

        // The effect plays at the hero's feet and reports its end once, which puts it away.
        var effect = World<SceneObject>("effect");
        Assert.True(effect.ActiveSelf);
        Assert.Equal(16f, effect.Transform.Position.X, 1);
        StepUntil(() => Convert.ToInt64(Lua("package.loaded.game/world.finished")) == 1, "the effect's end");
        Assert.False(effect.ActiveSelf);
        StepUntil(() => companionModel.GetAnimName() == "idle", "the companion at rest");

        // Once more: the same effect plays again from its start.
        walker.Move(12, 12);
        StepUntil(() => Convert.ToInt64(Lua("package.loaded.game/world.finished")) == 2, "the second arrival's effect");
        Assert.Empty(Logs.OfType(LogType.Error));
    }

    void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Gave up waiting for {what}; the log ends with:\n" + string.Join("\n", Logs.Messages.TakeLast(10)));
            Step();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        OffMainThread.Run(() => _services.DisposeAsync().AsTask());
    }
}
