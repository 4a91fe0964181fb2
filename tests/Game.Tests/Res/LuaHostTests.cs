/*
 * Drives the resource manager through whole frames and checks how it hosts Lua: finding modules,
 * calling the per-frame function, ticking the environment, and passing keys, errors, focus and
 * pause to script callbacks. A main script installs callbacks that record into Lua globals,
 * StartGame runs it together with the first frame, and the test then acts and reads the globals
 * back. Counts therefore include that first frame unless the test resets them.
 */
using Engine;

namespace Game.Tests;

/// <summary>The resource manager running the Lua game: the module loader, the per-frame steps and the callbacks.</summary>
public sealed class LuaHostTests : ResMgrTest
{
    [Fact]
    public void From_the_script_cache_the_search_folders_come_first_and_each_script_is_taken_once()
    {
        UpdateManager.Instance.UseAssetSystem = true;
        // Nothing is stored for a/x, so the search falls through to b/x. Clearing package.loaded.x
        // makes the second require ask the loader again, and it fails because the cached script
        // was already taken. Lua counts from 1, so entry 2 is the second folder, kept as it was
        // added.
        LuaCacheTools.SetLuaBytes("main", Utf8("""
            local res = Game.ResMgr.Instance
            res:AddSearchDir("a")
            res:AddSearchDir("b/")
            x = require "x"
            package.loaded.x = nil
            again, problem = pcall(require, "x")
            searched = #res:GetSearchList() .. " " .. res:GetSearchList()[2]
            """));
        LuaCacheTools.SetLuaBytes("b/x", Utf8("return 'the x of b'"));
        var res = StartGame();
        Assert.Equal("the x of b", Global(res, "x"));
        Assert.Equal(false, Global(res, "again"));
        Assert.Contains("module 'x' not found", (string)Global(res, "problem")!);
        Assert.Equal("2 b/", Global(res, "searched"));
    }

    /// <summary>
    /// A slash is added only where the folder lacks one, a rooted module name drops the folder, and
    /// an empty folder leaves the name alone.
    /// </summary>
    [Theory]
    [InlineData("a", "x", "a/x")]
    [InlineData("a/", "x", "a/x")]
    [InlineData("a", "/abs/x", "/abs/x")]
    [InlineData("", "x", "x")]
    public void Search_folders_join_module_names_by_the_platform_path_rule(string dir, string module, string joined) =>
        Assert.Equal(joined, ResMgr.JoinModulePath(dir, module));

    [Fact]
    public void Loose_files_are_modules_by_path_with_dots_or_slashes_and_errors_name_the_file()
    {
        // There is a helper in lib and another in the root; the added search folder must win. The
        // pcall catches the failure of a.fail, so its text lands in problem and the log stays free
        // of errors.
        WriteScript("main.lua", """
            Game.ResMgr.Instance:AddSearchDir("lib")
            local a = require "game.title"
            local b = require "game/title"
            same = a.fail ~= nil and b.fail ~= nil
            helper = require("helper").name
            ok, problem = pcall(a.fail)
            """);
        WriteScript("game/title.lua", "local M = {}\nfunction M.fail()\n  error('title broke')\nend\nreturn M\n");
        WriteScript("lib/helper.lua", "return { name = 'lib helper' }");
        WriteScript("helper.lua", "return { name = 'root helper' }");
        var res = StartGame(Scripts);
        Assert.Equal(true, Global(res, "same"));
        Assert.Equal("lib helper", Global(res, "helper"));
        Assert.StartsWith("game/title.lua:3: title broke", (string)Global(res, "problem")!);
        Assert.Empty(Logs.OfType(LogType.Error));
    }

    [Fact]
    public void The_per_frame_callback_runs_every_frame_and_the_lua_tick_by_whole_seconds()
    {
        WriteScript("main.lua", "frames = 0\nGame.ResMgr.Instance.m_LuaUpdate = function() frames = frames + 1 end");
        var res = StartGame(Scripts);
        // Read after the first frame, so the checks below compare with this value instead of
        // assuming a start at zero.
        long ticks = res.m_LuaEnv!.Ticks;
        Frames(59);
        // Game time passes one second only in the 61st frame.
        Assert.Equal(ticks, res.m_LuaEnv.Ticks);
        Frames(2);
        Assert.Equal(ticks + 1, res.m_LuaEnv.Ticks);
        // The first frame ran it too, after the main module.
        Assert.Equal(62L, Global(res, "frames"));

        // An interval of 500 ms holds no whole second, so the tick comes in every frame: ten
        // frames, ten ticks.
        Lua(res, "Game.ResMgr.Instance.m_GCIntervals = 500");
        ticks = res.m_LuaEnv.Ticks;
        Frames(10);
        Assert.Equal(ticks + 10, res.m_LuaEnv.Ticks);
    }

    [Fact]
    public void Keys_go_to_the_script_by_name_in_declaration_order_on_the_desktop_and_never_on_a_phone()
    {
        WriteScript("main.lua", "keys = {}\nGame.ResMgr.Instance.m_onKeyDownFunc = function(key) keys[#keys + 1] = key end");
        var res = StartGame(Scripts);
        // The keys go down together in one frame and in another order than the one expected, so
        // the result cannot come from the order of pressing.
        Press(KeyCode.A, KeyCode.Space, KeyCode.Escape);
        Assert.Equal("Escape,Space,A", Keys(res));

        Application.Platform = RuntimePlatform.Android;
        // Emptied so that the result shows only what the press on the phone platform added.
        Lua(res, "keys = {}");
        Press(KeyCode.B);
        Assert.Equal("", Keys(res));
    }

    /// <summary>
    /// Holds all the given keys for one frame. The release is set in a new input frame but no game
    /// frame is run for it, so the next call starts with the keys up.
    /// </summary>
    static void Press(params KeyCode[] keys)
    {
        Input.BeginFrame();
        foreach (var k in keys) Input.SetKey(k, true);
        Frame();
        Input.BeginFrame();
        foreach (var k in keys) Input.SetKey(k, false);
    }

    static string Keys(ResMgr res) => (string)res.m_LuaEnv!.Run("return table.concat(keys, ',')", "keys")!;

    [Fact]
    public void Error_entries_reach_the_script_and_warnings_never()
    {
        WriteScript("main.lua", "got = {}\nGame.ResMgr.Instance.m_onErrorLog = function(msg, stack) got[#got + 1] = msg end");
        var res = StartGame(Scripts);
        Log.Warning("only a warning");
        Log.Info("only a message");
        Log.Error("a real error");
        Log.Exception(new InvalidOperationException("thrown"));
        Assert.Equal("a real error|InvalidOperationException: thrown", res.m_LuaEnv!.Run("return table.concat(got, '|')", "got"));

        // Unset, an error is ignored; without the HTTP manager nothing is forwarded.
        Lua(res, "Game.ResMgr.Instance.m_onErrorLog = nil");
        Log.Error("nobody listens");
        // The callback is set again first, so that the count staying at 2 is due to the missing
        // HTTP manager and not to an unset callback.
        Lua(res, "Game.ResMgr.Instance.m_onErrorLog = function(msg) got[#got + 1] = msg end");
        EngineObject.DestroyNow(GameHttpManager.Instance!.SceneObject);
        Log.Error("no HTTP manager");
        Assert.Equal(2L, res.m_LuaEnv.Run("return #got", "count"));
    }

    [Fact]
    public void An_error_of_the_per_frame_callback_is_reported_once_with_where_and_which_scripts_and_ends_that_step()
    {
        // An interval of 0 makes a tick due in every frame. Ticks staying the same over the
        // failing frame thus shows that the error cut the step short before the tick.
        WriteScript("main.lua", "errors = {}\nlocal res = Game.ResMgr.Instance\nres.m_onErrorLog = function(msg, stack) errors[#errors + 1] = msg .. '\\n' .. stack end\nres.m_GCIntervals = 0\nres.m_LuaUpdate = function()\n  error('update broke')\nend\n");
        ScriptErrors.RepeatSeconds = 0; // this test looks at the report of one frame among many
        var res = StartGame(Scripts);
        // The first frame has already failed once, so both the log and the script's own list are
        // emptied to look at exactly one frame.
        Logs.Clear();
        Lua(res, "errors = {}");
        long ticks = res.m_LuaEnv!.Ticks;
        Frame();
        Assert.Equal(ticks, res.m_LuaEnv.Ticks);
        var entry = Assert.Single(Logs.Entries, e => e.Type == LogType.Error);
        Assert.Equal("main.lua:6: update broke", entry.Message);
        Assert.StartsWith($"at main.lua:6, loose files in {Scripts}\nstack traceback:", entry.Stack);
        var seen = (string)res.m_LuaEnv.Run("return errors[1]", "seen")!;
        // The script must get the same message and stack as the log entry; its callback joined
        // them with a line break.
        Assert.Equal(entry.Message + "\n" + entry.Stack, seen);
        Assert.Equal(1L, res.m_LuaEnv.Run("return #errors", "count"));
    }

    [Fact]
    public void An_error_in_every_frame_is_logged_once_and_counted_until_another_error_comes()
    {
        WriteScript("main.lua", "errors = 0\nlocal res = Game.ResMgr.Instance\nres.m_onErrorLog = function() errors = errors + 1 end\nres.m_LuaUpdate = function()\n  error('update broke')\nend\n");
        var res = StartGame(Scripts);
        // With the first frame this makes 60 failures: one is logged and 59 are only counted. The
        // script's error callback is not called for the repeats either, so errors stays 1.
        Frames(59);
        var entry = Assert.Single(Logs.Entries, e => e.Type == LogType.Error);
        Assert.Equal("main.lua:5: update broke", entry.Message);
        Assert.Equal(1L, res.m_LuaEnv!.Run("return errors", "count"));

        // A different error closes the run of repeats: the summary with the 59 is logged first,
        // then the new error, which carries the chunk name "test" that the Lua helper passes.
        Lua(res, "Game.ResMgr.Instance.m_LuaUpdate = function() error('something else') end");
        Frame();
        var errors = Logs.OfType(LogType.Error).ToList();
        Assert.Equal(["main.lua:5: update broke", "main.lua:5: update broke (and 59 times more after it was logged)", "[string \"test\"]:1: something else"], errors);
    }

    [Fact]
    public void Focus_and_pause_reach_their_callbacks_and_print_writes_to_the_log()
    {
        WriteScript("main.lua", """
            changes = {}
            local res = Game.ResMgr.Instance
            res.m_LuaApplicationFocus = function(ok) changes[#changes + 1] = "focus " .. tostring(ok) end
            res.m_LuaApplicationPause = function(ok) changes[#changes + 1] = "pause " .. tostring(ok) end
            print("hello", 1, nil, true)
            """);
        var res = StartGame(Scripts);
        // No frame is run between these calls, so the callbacks must be reached directly from each
        // change and in the same order.
        Application.SetFocused(false);
        Application.SetPaused(true);
        Application.SetPaused(false);
        Application.SetFocused(true);
        Assert.Equal("focus false,pause true,pause false,focus true", res.m_LuaEnv!.Run("return table.concat(changes, ',')", "changes"));
        // Arguments are joined by tabs, and a nil in the middle is written out instead of ending
        // the list.
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Message && e.Message == "hello\t1\tnil\ttrue");
    }

    [Fact]
    public void A_main_module_that_fails_is_reported_and_the_game_does_not_start()
    {
        WriteScript("main.lua", "local x = nil\nx.y = 1\n");
        var res = StartGame(Scripts);
        var entry = Assert.Single(Logs.Entries, e => e.Type == LogType.Error);
        Assert.StartsWith("The main module failed: main.lua:2: attempt to index a nil value", entry.Message);
        Assert.Null(res.m_LuaUpdate);
        // Further frames must not run the failed module again, which would log a second error.
        Frames(3);
        Assert.Single(Logs.Entries, e => e.Type == LogType.Error);
    }
}
