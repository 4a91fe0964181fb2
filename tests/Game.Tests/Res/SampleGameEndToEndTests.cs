using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>
/// The sample game played headless as a player would, with taps hit-tested where they are on
/// the screen: a name typed on the title screen, 开始游戏, the meadow loaded with the hero and the
/// companion at its spawn point, a tap on the ground walking the hero there along the navigation
/// mesh with the companion following and the camera over the hero, the blocks streaming, a tap on
/// the portal replacing the meadow by the dunes once they are in, the HUD's chat and its way back.
/// </summary>
public sealed class SampleGameEndToEndTests : SampleGameTest
{
    const string Meadow = "Map/1001/Map1001.prefab";
    const string Dunes = "Map/1002/Map1002.prefab";

    static AreaMap Area => AreaMap.Instance!;

    static Camera MainCamera => Util.MainCamera!;

    static SceneObject Actor(string role) => (SceneObject)Eval($"package.loaded['game/actors'].{role}")!;

    static Vector3 Position(string role) => Actor(role).Transform.Position;

    static float Ground(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    static UiComponent Hud => (UiComponent)Eval("package.loaded['game/hud'].view")!;

    static string HudText(string path) => ((TextField)Hud.GetChildByPath(path)!).Text;

    /// <summary>The pixel where a point of the ground shows.</summary>
    static Vector2 OnScreen(float x, float z, float height = 0)
    {
        var p = MainCamera.WorldToScreenPoint(new Vector3(x, height, z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Types the name on the title screen, clicks 开始游戏 and waits until both actors stand on the meadow.</summary>
    void EnterAs(string name)
    {
        StartToTitle();
        var title = (UiComponent)Eval("package.loaded['game/title'].view")!;
        ClickOn(title.GetChild("name")!);
        Type(name);
        var start = (Button)title.GetChild("start")!;
        Assert.True(Root.HitTest(Center(start)) is { } hit && (hit == start || start.Contains(hit)), "the press lands on 开始游戏");
        ClickOn(start);
        StepUntil(() => Area?.m_sMapPath == Meadow && Eval("package.loaded['game/actors'].hero ~= nil and package.loaded['game/actors'].hero.ActiveSelf") is true, "the meadow with the actors");
        StepUntil(() => Eval("package.loaded['game/hud'].view ~= nil") is true, "the HUD");
    }

    [Fact]
    public void The_hero_walks_where_the_ground_is_tapped_the_companion_follows_and_the_portal_leads_to_the_dunes()
    {
        EnterAs("Ann");
        Step();
        Assert.Equal("翠野草原", HudText("mapName"));
        Assert.Equal(new Vector3(8, 0, 8), Position("hero"));
        // At the spawn point the camera is held half a view from the map's west and south edges.
        float halfWidth = MainCamera.OrthographicSize * MainCamera.Aspect;
        Assert.Equal(new Vector2(Math.Max(8, halfWidth), 8), new Vector2(MainCamera.Transform.Position.X, MainCamera.Transform.Position.Z), Vector2Comparer.Within(1e-3f));
        StepUntil(() => Area.m_mapComp!.GetBlockObject(0) is not null && ResMgr.Instance!.GetLoadingCount() == 0, "the blocks around the spawn point");
        var nearSpawn = Enumerable.Range(0, 64).Where(i => Area.m_mapComp!.GetBlockObject(i) is not null).ToList();
        // (8, 8) is the corner of block 9 (row 1, column 1): the 3 × 3 blocks around it of a 16:9 screen.
        Assert.Equal([0, 1, 2, 8, 9, 10, 16, 17, 18], nearSpawn);

        // A tap on the open ground: the hero walks there, the companion follows within its band,
        // and the camera stays over the hero.
        var companionAtStart = Position("companion");
        int taps = Convert.ToInt32(Eval("package.loaded['game/world'].taps"));
        Click(OnScreen(12, 10));
        Assert.Equal(taps + 1, Convert.ToInt32(Eval("package.loaded['game/world'].taps")));
        StepUntil(() => Eval("package.loaded['game/actors'].walking()") is false, "the hero's arrival");
        Assert.True(Ground(Position("hero"), new Vector3(12, 0, 10)) < 0.1f, $"the hero at {Position("hero")}");
        for (int i = 0; i < 90; i++) Step();
        Assert.InRange(Ground(Position("companion"), Position("hero")), 0.5f, 3f);
        Assert.True(Ground(Position("companion"), companionAtStart) > 1f, "the companion moved");
        Assert.Equal(new Vector2(12, 10), new Vector2(MainCamera.Transform.Position.X, MainCamera.Transform.Position.Z), Vector2Comparer.Within(1e-3f));

        // A long walk to the portal's side of the map: blocks ahead stream in, those left behind go.
        LuaGame.Run("package.loaded['game/actors'].walkTo(55, 55)", "walk");
        StepUntil(() => Eval("package.loaded['game/actors'].walking()") is false, "the walk across the meadow", 30);
        Assert.True(Ground(Position("hero"), new Vector3(55, 0, 55)) < 0.1f, $"the hero at {Position("hero")}");
        Assert.NotNull(Area.m_mapComp!.GetBlockObject(Area.m_mapComp.WorldPos2Index(Position("hero"))));
        Assert.Contains(nearSpawn, i => Area.m_mapComp.GetBlockObject(i) is null);

        // A tap on the portal: the dunes load while the meadow stays, and replace it once complete.
        var meadow = Area.m_Map!;
        Press(OnScreen(58, 58, 0.5f));
        Assert.Equal(Meadow, Area.m_sMapPath);
        Assert.StartsWith("正在前往 金沙丘原", HudText("mapName"));
        Release();
        StepUntil(() =>
        {
            if (Area.m_sMapPath != Dunes) Assert.True(meadow.IsAlive, "the meadow stays until the dunes are in");
            return Area.m_sMapPath == Dunes;
        }, "the dunes");
        Step();
        Assert.False(meadow.IsAlive);
        Assert.Equal("金沙丘原", HudText("mapName"));
        Assert.Equal(new Vector3(72, 0, 56), Position("hero"));
        Assert.True(Ground(Position("companion"), Position("hero")) < 3f);
        Assert.Equal(1002, Area.m_mapComp!.m_ResId);

        // The dunes answer taps too.
        Click(OnScreen(70, 53));
        StepUntil(() => Eval("package.loaded['game/actors'].walking()") is false, "the walk in the dunes");
        Assert.True(Ground(Position("hero"), new Vector3(70, 0, 53)) < 0.1f, $"the hero at {Position("hero")}");
    }

    [Fact]
    public void The_hud_chats_in_the_lobby_under_the_typed_name_and_its_button_goes_back_to_the_title()
    {
        EnterAs("Ann");
        StepUntil(() => Eval("package.loaded['game/world'].session.status") is "online", "the lobby");
        Assert.Equal(["Ann"], Services.GameServer.PlayerNames);
        StepUntil(() => HudText("chat.status") == "在线 · 1 名玩家", "the lobby's status on the HUD");

        // A line typed in the chat panel goes to everyone, back to this player too; a tap on the
        // panel is the HUD's, not the map's.
        int taps = Convert.ToInt32(Eval("package.loaded['game/world'].taps"));
        ClickOn(Hud.GetChildByPath("chat.input")!);
        Type("hello");
        ClickOn(Hud.GetChildByPath("chat.send")!);
        StepUntil(() => ((ListView)Hud.GetChildByPath("chat.lines")!).NumItems == 1, "the chat line");
        var line = (TextField)((ListView)Hud.GetChildByPath("chat.lines")!).ItemAt(0)!;
        Assert.Equal("Ann: hello", line.Text);
        Assert.Equal("", ((TextInput)Hud.GetChildByPath("chat.input")!).Text);
        Assert.Equal(taps, Convert.ToInt32(Eval("package.loaded['game/world'].taps")));
        Assert.True(Logs.Contains("chat Ann: hello"));

        // Back to the title: the lobby, the actors, the map and the HUD go; the name stays on the title.
        var hero = Actor("hero");
        ClickOn(Hud.GetChild("back")!);
        Step();
        var title = (UiComponent)Eval("package.loaded['game/title'].view")!;
        Assert.True(title.Visible);
        Assert.Equal("Ann", ((TextInput)title.GetChild("name")!).Text);
        Assert.Null(Eval("package.loaded['game/hud'].view"));
        Assert.False(hero.IsAlive);
        Assert.Null(Area.m_Map);
        Assert.Equal("", Area.m_sMapPath);
        StepUntil(() => Services.GameServer.PlayerNames.Count == 0, "the lobby without the player");

        // And in again, under the same name.
        ClickOn(title.GetChild("start")!);
        StepUntil(() => Area.m_sMapPath == Meadow && Eval("package.loaded['game/world'].session.status") is "online", "the meadow again");
        Assert.Equal(["Ann"], Services.GameServer.PlayerNames);
    }
}
