using Engine;
using UI;

namespace Game.Tests;

/// <summary>
/// The sample game's title screen in the program's boot scene: the main module runs from the
/// downloaded script pack, the title screen runs in Lua, and its buttons are clicked where they
/// are on the screen.
/// </summary>
public sealed class TitleScreenEndToEndTests : SampleGameTest
{
    static LuaValue Lua(string path) => new(ResMgr.Instance!.m_LuaEnv!.GetGlobal(path));

    readonly record struct LuaValue(object? Value)
    {
        public long Long => (long)Value!;
        public string Text => (string)Value!;
    }

    [Fact]
    public void The_game_starts_from_the_downloaded_scripts_and_its_title_screen_answers_a_click()
    {
        StartToTitle();
        var env = ResMgr.Instance!.m_LuaEnv!;
        Assert.True(Lua("Main.started").Value is true);
        StepUntil(() => Lua("package.loaded.game/title.servers").Value is not null && env.Run("return #package.loaded['game/title'].servers", "n") is 3L, "the server list");
        var view = (UiComponent)Lua("package.loaded.game/title.view").Value!;
        var list = (ListView)view.GetChildByPath("servers.list")!;
        Assert.Equal(3, list.NumItems);
        Assert.Equal("      星河一区", ((Button)list.ItemAt(0)!).Title);

        // The per-frame callback and the Lua tick run in every frame.
        Assert.Equal(500, ResMgr.Instance.m_GCIntervals);
        long updates = Lua("Main.updates").Long, ticks = env.Ticks;
        for (int i = 0; i < 5; i++) Step();
        Assert.Equal(updates + 5, Lua("Main.updates").Long);
        Assert.Equal(ticks + 5, env.Ticks);

        // The logout button's answer comes back through the SDK callback as its envelope.
        ClickOn((Button)view.GetChild("logout")!);
        Assert.Contains("\"sdkMsg\":\"LogoutSuccess\"", Lua("package.loaded.game/title.envelope").Text);
        Assert.Equal("已退出登录", Lua("package.loaded.game/title.status").Text);

        // A hit-tested click on 开始游戏 takes the player onto the map and into the local game server's lobby.
        var start = (Button)view.GetChild("start")!;
        Assert.Equal("开始游戏", start.Title);
        var at = Center(start);
        Assert.True(Root.HitTest(at) is { } hit && (hit == start || start.Contains(hit)), "the press lands on the start button");
        Click(at);
        Assert.Equal(2L, Lua("package.loaded.game/title.clicks").Long);
        Assert.False(view.Visible);
        StepUntil(() => Eval("package.loaded['game/world'].session.status") is "online", "the lobby");

        // Error-level entries reach the script's handler; warnings never do.
        Log.Warning("a warning for nobody");
        Log.Error("an error for the script");
        Assert.Equal("an error for the script", env.Run("return Main.errors[#Main.errors]", "last"));
        Assert.Equal(0L, env.Run("local n = 0 for _, e in ipairs(Main.errors) do if e:find('warning', 1, true) then n = n + 1 end end return n", "warnings"));
    }
}
