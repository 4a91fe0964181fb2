/*
 * Runs script games from a temporary folder and checks what a script writer sees while editing.
 * Each test writes Lua files, calls StartGame, which also runs the first frame, then changes a
 * file or presses a key and runs more frames until the effect shows in a Lua global, the log or
 * the overlay. Log entries add up over a test, so later checks count the earlier errors too. The
 * last test takes its main module from the script cache instead and expects no overlay.
 */
using Engine;

namespace Game.Tests;

/// <summary>The script writer's mode: live reload of changed files, F5 to restart, and the error overlay.</summary>
public sealed class LooseScriptTests : ResMgrTest
{
    /// <summary>
    /// The update function looks up greet.say anew on each call, so a function swapped inside the
    /// module's table shows in said one frame later. The global hold keeps that same table
    /// reachable for the identity check.
    /// </summary>
    const string Main = """
        local greet = require "game/greet"
        hold = greet
        Game.ResMgr.Instance.m_LuaUpdate = function() said = greet.say() end
        """;

    [Fact]
    public void A_changed_file_replaces_the_functions_of_its_module_in_place()
    {
        WriteScript("main.lua", Main);
        WriteScript("game/greet.lua", "local M = { count = 1 }\nfunction M.say() return 'hello' end\nreturn M\n");
        var res = StartGame(Scripts);
        Assert.Equal("hello", Global(res, "said"));

        // The new source changes both the function and count. Only the function may take effect:
        // count must still be 1 afterwards, since a reload must not reset a module's state.
        WriteScript("game/greet.lua", "local M = { count = 2 }\nfunction M.say() return 'hello again' end\nreturn M\n");
        FramesUntil(() => "hello again".Equals(Global(res, "said")), 10, "the reloaded function");
        // The table the main module holds is the one that changed; its other values stay as they were.
        Assert.Equal(true, res.m_LuaEnv!.Run("return hold == package.loaded['game/greet'] and hold.count == 1", "same"));
        Assert.Contains(Logs.Messages, m => m.StartsWith("Reloaded game/greet.lua: 1 function of 'game/greet' replaced in place", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_file_that_fails_keeps_the_old_module_and_says_why()
    {
        WriteScript("main.lua", Main);
        WriteScript("game/greet.lua", "local M = {}\nfunction M.say() return 'hello' end\nreturn M\n");
        var res = StartGame(Scripts);
        WriteScript("game/greet.lua", "local M = {}\nfunction M.say() return 'broken' end\nerror('half written')\nreturn M\n");
        FramesUntil(() => Logs.OfType(LogType.Error).Any(), 10, "the failed reload");
        var entry = Assert.Single(Logs.Entries, e => e.Type == LogType.Error);
        Assert.Equal("Reloading game/greet.lua failed, the old module stays: game/greet.lua:3: half written", entry.Message);
        // One more frame calls say again, so said is known to come from after the failed reload.
        Frame();
        Assert.Equal("hello", Global(res, "said"));

        // This version does not even compile, which is a different failure from an error at run
        // time. The first error is still in the log, hence the wait for a count of 2.
        WriteScript("game/greet.lua", "local M = {}\nfunction M.say() return = end\n");
        FramesUntil(() => Logs.OfType(LogType.Error).Count() == 2, 10, "the syntax error");
        Assert.Contains("game/greet.lua:2:", Logs.OfType(LogType.Error).Last());
        Frame();
        Assert.Equal("hello", Global(res, "said"));
    }

    [Fact]
    public void F5_tears_down_what_the_scripts_made_and_starts_again_on_a_fresh_environment()
    {
        // In a reused environment starts would go on to 2; a fresh one has no such global, so the
        // count is 1 again after the restart.
        WriteScript("main.lua", """
            starts = (starts or 0) + 1
            local o = Engine.SceneObject("made by the script")
            Engine.SceneObject("under the game node", Game.ResMgr.Instance.Transform)
            Game.ResMgr.Instance.m_GCIntervals = 100
            Game.SdkManager.Instance.m_LuaCallback = function(json) end
            Game.ResMgr.Instance.m_LuaUpdate = function() end
            """);
        var keptBefore = new SceneObject("there before");
        var res = StartGame(Scripts);
        var first = res.m_LuaEnv!;
        // The old objects are taken before the restart, because the new run makes others under the
        // same names and a later Find could not tell them apart.
        var made = SceneObject.Find("made by the script")!;
        var child = SceneObject.Find("under the game node")!;

        Input.BeginFrame();
        Input.SetKey(KeyCode.F5, true);
        Frame();
        Input.BeginFrame();
        Input.SetKey(KeyCode.F5, false);

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, res.m_LuaEnv);
        Assert.Equal(1L, Global(res, "starts"));
        Assert.True(made.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(keptBefore.IsDestroyed);
        // The new run made its own again.
        Assert.NotNull(SceneObject.Find("made by the script"));
        Assert.Equal(100, res.m_GCIntervals);
        Assert.NotNull(res.m_LuaUpdate);
        Assert.Contains(Logs.Messages, m => m == "Restarting the Lua game from 'main'");
    }

    [Fact]
    public void The_overlay_shows_a_script_error_counts_repeats_copies_it_and_closes()
    {
        WriteScript("main.lua", "Game.ResMgr.Instance.m_LuaUpdate = function()\n  error('every frame')\nend\n");
        var res = StartGame(Scripts);
        Frames(2);
        var overlay = SceneObject.Find(ScriptErrorOverlay.ObjectName)!.GetComponent<ScriptErrorOverlay>()!;
        Assert.Equal("main.lua:2: every frame", overlay.Shown!.Message);
        Assert.Equal("main.lua", overlay.Shown.File);
        Assert.Equal(2, overlay.Shown.Line);
        // One failure in the first frame run by StartGame plus two from Frames(2) make 3.
        Assert.Equal(3, overlay.Count);

        Input.BeginFrame();
        Input.SetKey(KeyCode.LeftControl, true);
        Input.SetKey(KeyCode.C, true);
        Frame();
        Assert.StartsWith("main.lua:2: every frame\nat main.lua:2, loose files in ", Clipboard.Text);
        Assert.Contains("stack traceback:", Clipboard.Text);

        // With the callback gone the next frame raises no new error, so an empty overlay is the
        // work of Escape alone.
        Lua(res, "Game.ResMgr.Instance.m_LuaUpdate = nil");
        Input.BeginFrame();
        Input.SetKey(KeyCode.LeftControl, false);
        Input.SetKey(KeyCode.C, false);
        Input.SetKey(KeyCode.Escape, true);
        Frame();
        Assert.Null(overlay.Shown);
    }

    [Fact]
    public void A_packed_game_shows_no_overlay_and_goes_on()
    {
        UpdateManager.Instance.UseAssetSystem = true;
        // The counter goes up before the error is thrown, so the failing second frame counts as
        // well: one frame from StartGame plus three give 4. The chunk is named after the module,
        // which is why the stack says main:2 without an extension.
        LuaCacheTools.SetLuaBytes("main", Utf8("frames = 0\nGame.ResMgr.Instance.m_LuaUpdate = function() frames = frames + 1 if frames == 2 then error('once') end end\n"));
        var res = StartGame();
        Frames(3);
        Assert.Null(SceneObject.Find(ScriptErrorOverlay.ObjectName));
        Assert.Single(Logs.OfType(LogType.Error));
        Assert.Equal(4L, Global(res, "frames"));
        var entry = Assert.Single(Logs.Entries, e => e.Type == LogType.Error);
        Assert.True(entry.Stack.StartsWith("at main:2, script pack ", StringComparison.Ordinal), entry.Stack);
    }
}
