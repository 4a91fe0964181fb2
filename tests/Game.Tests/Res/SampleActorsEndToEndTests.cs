using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>
/// The sample game's actors as the program shows them on the meadow, headless: the animated
/// model in two dyes with a shadow each, walking while they move and idling when they stop, and
/// the arrival effect played where the hero arrives, put away when it reports its end, and played
/// again on the next arrival.
/// </summary>
public sealed class SampleActorsEndToEndTests : SampleGameTest
{
    public SampleActorsEndToEndTests() => Engine.Desktop.DesktopHost.InstallImageCodec();

    static T Actors<T>(string field) => (T)Eval($"package.loaded['game/actors'].{field}")!;

    static Model ModelOf(SceneObject actor) => actor.GetComponent<ActorUI>()!.GetObject(0)!.GetComponent<Model>()!;

    static int Count(string field) => Convert.ToInt32(Eval($"package.loaded['game/actors'].{field}"));

    [Fact]
    public void On_the_meadow_the_dyed_models_walk_idle_and_cast_shadows_and_an_effect_plays_on_each_arrival()
    {
        StartToTitle();
        ClickOn((Button)((UiComponent)Eval("package.loaded['game/title'].view")!).GetChild("start")!);
        StepUntil(() => Eval("package.loaded['game/actors'].hero ~= nil and package.loaded['game/actors'].hero.ActiveSelf") is true, "the actors on the meadow");
        var hero = Actors<SceneObject>("hero");
        var companion = Actors<SceneObject>("companion");
        var heroModel = ModelOf(hero);
        var companionModel = ModelOf(companion);

        // One model, two dyes, both at rest.
        float Hue(Model m) => m.m_DyeRenderers![0].Material!.GetFloat("_Hue");
        Assert.Equal((220f, 35f), (Hue(heroModel), Hue(companionModel)));
        Assert.Equal("idle", heroModel.m_Animation!.States.Single().Name);
        // A shadow each, drawn into its texture before the screen.
        var shadow = hero.GetComponentInChildren<MobileFastShadow>()!;
        Assert.NotNull(shadow.ShadowTexture);
        Assert.Contains(shadow.GetComponent<Camera>()!, Camera.RenderOrder);
        Assert.Same(hero.Transform, shadow.FollowTarget);

        // A walk: both models walk while they move and idle once they stop.
        LuaGame.Run("package.loaded['game/actors'].walkTo(14, 10)", "walk");
        StepUntil(() => heroModel.GetAnimName() == "walk", "the hero walking");
        StepUntil(() => companionModel.GetAnimName() == "walk", "the companion following");
        StepUntil(() => Count("arrivals") == 1, "the hero's arrival");
        Assert.Equal("idle", heroModel.GetAnimName());

        // The effect plays at the hero's feet, reports its end once and is put away.
        var effect = Actors<SceneObject>("arrival");
        Assert.True(effect.ActiveSelf);
        Assert.True(Vector3.Distance(effect.Transform.Position, hero.Transform.Position) < 0.01f);
        StepUntil(() => Count("arrivalsShown") == 1, "the effect's end");
        Assert.False(effect.ActiveSelf);
        StepUntil(() => companionModel.GetAnimName() == "idle", "the companion at rest");

        // The same effect plays again from its start on the next arrival.
        LuaGame.Run("package.loaded['game/actors'].walkTo(10, 12)", "walk");
        StepUntil(() => Count("arrivalsShown") == 2, "the second arrival's effect");
        Assert.Empty(Logs.OfType(LogType.Error));
    }
}
