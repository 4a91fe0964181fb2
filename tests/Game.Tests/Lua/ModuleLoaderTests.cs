/*
 * Checks how require finds modules once custom loaders are added. The constructor registers a
 * loader that looks names up in _scripts, records the requests in _asked and returns null for a
 * name it lacks, which lets the search go on. A test therefore fills _scripts before its script
 * calls require. The last test is separate and watches memory fall as Tick is called.
 */
using System.Text;
using Lua;

namespace Game.Tests;

public sealed class ModuleLoaderTests : LuaTest
{
    readonly Dictionary<string, string> _scripts = new();
    readonly List<string> _asked = new();

    public ModuleLoaderTests()
    {
        Env.AddLoader((ref string name) =>
        {
            _asked.Add(name);
            if (!_scripts.TryGetValue(name, out var source)) return null;
            // The name is passed by ref, and the changed value becomes the chunk name in error
            // messages: "game.main" is reported as "game.main.lua.txt:1:". _asked already holds
            // the unchanged name.
            name += ".lua.txt";
            return Encoding.UTF8.GetBytes(source);
        });
    }

    [Fact]
    public void Require_asks_the_custom_loader_first_and_names_the_chunk_after_the_module()
    {
        _scripts["game.main"] = "local M = {} function M.where() error('here') end return M";
        // A competing preload entry: if the standard searchers came first, main would be the
        // string 'preloaded' and main.where() would fail differently.
        Env.DoString("package.preload['game.main'] = function() return 'preloaded' end");
        Env.DoString("main = require 'game.main'");
        Assert.Equal(["game.main"], _asked);
        var error = ErrorOf("main.where()");
        Assert.StartsWith("game.main.lua.txt:1: here", error);
        Env.DoString("again = require('game.main') == main");
        Assert.Equal(true, Env.GetGlobal("again"));
        // The second require is answered from Lua's table of loaded modules, so the loader is not
        // asked again.
        Assert.Single(_asked);
    }

    [Fact]
    public void A_module_no_loader_has_falls_through_to_the_standard_searchers()
    {
        Env.DoString("package.preload['util'] = function() return 'from preload' end");
        Assert.Equal("from preload", Eval("require 'util'"));
        var error = ErrorOf("require 'nowhere'");
        Assert.Contains("module 'nowhere' not found", error);
        Assert.Contains("no custom loader has 'nowhere'", error);
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_require_with_the_loader_message()
    {
        _scripts["bad"] = "return = 1";
        Assert.Contains("error loading module 'bad' from the custom loader", ErrorOf("require 'bad'"));
    }

    [Fact]
    public void Binary_chunks_are_refused_unless_allowed()
    {
        // Escape followed by "Lua" is the signature of a precompiled chunk. This second loader
        // gets its turn because the constructor's loader returns null for 'compiled'.
        Env.AddLoader((ref string name) => name == "compiled" ? Encoding.Latin1.GetBytes("\x1bLua") : null);
        Assert.Contains("attempt to load a binary chunk", ErrorOf("require 'compiled'"));
    }

    [Fact]
    public void The_tick_runs_a_collection_step()
    {
        Env.DoString("garbage = {} for i = 1, 20000 do garbage[i] = {i} end garbage = nil");
        long before = Env.MemoryBytes;
        // No full collection is requested; the drop in memory must come from the ticks alone.
        for (int i = 0; i < 200; i++) Env.Tick();
        Assert.True(Env.MemoryBytes < before, $"{Env.MemoryBytes} >= {before}");
    }
}
