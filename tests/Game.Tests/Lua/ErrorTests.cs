/*
 * Covers failures that cross between Lua and C# in both directions. Rejected arguments and host
 * exceptions become Lua errors, which ErrorOf catches with pcall and returns as text. An error
 * inside a Lua callback is logged, or thrown to the C# caller as LuaScriptException when the
 * delegate type carries LuaCallbackRaises. Several tests go on with ordinary calls such as P.Add
 * after a failure, because a damaged Lua stack would show up there rather than at the failure
 * itself.
 */
using Engine;
using Lua;

namespace Game.Tests;

public sealed class ErrorTests : LuaTest
{
    /// <summary>
    /// In Lua 2^40 is a float with a whole value, so it passes the integer check and fails only on
    /// the 32-bit range. 2^63 does not fit a 64-bit integer either, so it is reported as a float.
    /// In P().Times(5, 1) the dot passes no self, so 5 lands in the place of self and is named in
    /// the error.
    /// </summary>
    [Theory]
    [InlineData("P.Add('x', 1)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("P(1):Times(1.5)", "bad argument #1 to 'Times' (integer expected, got number with a fraction)")]
    [InlineData("P(1):Times(2^40)", "bad argument #1 to 'Times' (32-bit integer expected, got 1099511627776)")]
    [InlineData("P().Times(5, 1)", "calling 'Times' on bad self (Game.Tests.Probe expected, got number)")]
    [InlineData("P.JoinHeaders({1, 2})", "bad argument #1 to 'JoinHeaders' (table of string keys and string values expected, got table with a number key)")]
    [InlineData("P.Join({'a', {}})", "bad argument #1 to 'Join' (table of strings expected, got table with a table at [2])")]
    [InlineData("P.Join('a', 'b')", "bad argument #1 to 'Join' (table of strings expected, got string)")]
    [InlineData("P():Describe(true)", "no form of 'Describe' takes (boolean)")]
    [InlineData("P.Length(nil)", "'Length' got nil where it needs a value")]
    [InlineData("local x = P.Nothing", "Game.Tests.Probe has no member 'Nothing'")]
    [InlineData("P(1):Times(2^63)", "bad argument #1 to 'Times' (integer expected, got 9.223372036854776E+18)")]
    [InlineData("P().Mood = 1 << 40", "bad argument #1 to 'Mood' (32-bit integer expected, got 1099511627776)")]
    [InlineData("P().Cell = {x = 1 << 40, y = 0}", "bad argument #1 to 'Cell' (Vector2Int expected, got table with 'x' outside the 32-bit range)")]
    [InlineData("Engine.Vector3(1e39)", "bad argument #1 to 'Engine.Vector3' (number within the float range expected, got 1E+39)")]
    [InlineData("Engine.Vector3(1, 2, 3).x = 'far'", "cannot set 'x' of Engine.Vector3 (number expected, got string)")]
    [InlineData("P().Describe(3)", "calling 'Describe' on bad self (Game.Tests.Probe expected, got number)")]
    [InlineData("P().Numbers[1] = 1.5", "item 1 of the List cannot be 1.5 (its items are Int32)")]
    public void A_wrong_argument_gives_a_clear_lua_error_at_the_call(string code, string message)
    {
        var error = ErrorOf(code);
        Assert.Contains(message, error);
        Assert.StartsWith("[string \"chunk\"]:1:", error);
    }

    [Fact]
    public void A_host_exception_becomes_a_lua_error_with_its_message_and_the_host_goes_on()
    {
        // Only the end is compared, because a position may stand in front of the host's message.
        Assert.EndsWith("boom at the host", ErrorOf("P():Fail('boom at the host')"));
        // Errors caught inside Lua, followed by more host calls, must leave the runtime sound.
        Env.DoString("for i = 1, 200 do pcall(P().Fail, P(), 'x') assert(P.Add(i, 1) == i + 1) end");
        // The method is fetched from one Probe and called with another as self. Each caught
        // failure is followed at once by a successful call, so an error that left something behind
        // would upset a later round.
        GC.Collect();
        Assert.Equal(3.0, Eval("P.Add(1, 2)"));
    }

    [Fact]
    public void A_lua_error_inside_a_callback_is_logged_with_its_traceback_and_the_host_goes_on()
    {
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        Env.DoString("""
            function deep() error('callback went wrong') end
            probe.OnCount = function(n) deep() end
            probe.Format = function(s) error('no format') end
            """);
        probe.Fire(1);
        // The error has no way to reach the caller of a callback type without LuaCallbackRaises,
        // so the call gives null in place of the string.
        Assert.Null(probe.RunFormat("x"));
        var entry = Logs.Entries.First(e => e.Message.Contains("callback went wrong", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, entry.Type);
        Assert.Contains("stack traceback:", entry.Stack);
        // The function name appears only if the traceback is taken while the failing Lua frames
        // are still on the stack, before the error unwinds them.
        Assert.Contains("deep", entry.Stack);
        Assert.True(Logs.Contains("no format"));
        Assert.Equal(3.0, Eval("P.Add(1, 2)"));
    }

    [Fact]
    public void A_callback_type_marked_to_raise_throws_the_lua_error_to_its_caller_instead_of_logging_it()
    {
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        Env.DoString("""
            function deep() error('strict went wrong') end
            probe.StrictFormat = function(s) if s == 'bad' then deep() end return s .. '!' end
            """);
        var error = Assert.Throws<LuaScriptException>(() => probe.RunStrictFormat("bad"));
        Assert.EndsWith("strict went wrong", error.Message);
        Assert.Contains("deep", error.LuaTraceback);
        // Throwing replaces logging: an error that was also logged would be reported twice, once
        // here and once by whoever catches the exception.
        Assert.Empty(Logs.OfType(LogType.Error));
        // The stack is left as it was: the same callback works at rest and inside a host call.
        for (int i = 0; i < 100; i++) Assert.Throws<LuaScriptException>(() => probe.RunStrictFormat("bad"));
        Assert.Equal("ok!", probe.RunStrictFormat("ok"));
        // Here the error passes through three layers: the Lua callback fails, RunStrictFormat
        // throws in C#, and the binding turns that into a Lua error again for the pcall in
        // ErrorOf.
        Assert.Contains("strict went wrong", ErrorOf("probe:RunStrictFormat('bad')"));
        Assert.Equal("in!", Eval("probe:RunStrictFormat('in')"));
        Assert.Equal(3.0, Eval("P.Add(1, 2)"));

        // The same for a callback without a result.
        Env.DoString("probe.StrictNotice = function(s) if s == 'bad' then deep() end noticed = s end");
        for (int i = 0; i < 100; i++) Assert.EndsWith("strict went wrong", Assert.Throws<LuaScriptException>(() => probe.RunStrictNotice("bad")).Message);
        probe.RunStrictNotice("ok");
        Assert.Equal("ok", Env.GetGlobal("noticed"));
        Assert.Contains("strict went wrong", ErrorOf("probe:RunStrictNotice('bad')"));
        // The code contains "return", so Eval runs it as a function body; the callback has no
        // result of its own and is observed through the global it sets.
        Assert.Equal("in", Eval("probe:RunStrictNotice('in') return noticed"));
        Assert.Empty(Logs.OfType(LogType.Error));
        // After more than 200 failing callbacks the stack must be back at its resting height. One
        // slot leaked per failure would be plain here even if the calls still worked.
        Assert.Equal(LuaEnvironment.RestTop, LuaApi.lua_gettop(Env.MainState));
    }

    [Fact]
    public void A_destroyed_engine_object_is_nil_to_scripts_and_using_a_held_one_fails_clearly()
    {
        var o = new SceneObject("hero");
        var gadget = o.AddComponent<Gadget>();
        Env.SetGlobal("g", gadget);
        // Level starts at 1 and Bump increments before returning, so the first call gives 2.
        Assert.Equal(2L, Eval("g:Bump()"));
        // Destroying the scene object takes its component along, while the script's global g still
        // refers to the gadget.
        EngineObject.DestroyNow(o);
        Assert.Contains("cannot use 'Bump': the Game.Tests.Gadget 'hero' is destroyed", ErrorOf("g:Bump()"));
        Assert.Contains("is destroyed", ErrorOf("local x = g.Level"));
        // Passing the destroyed object to Lua anew gives nil, unlike g, which was handed over
        // while the object lived and now raises an error when used.
        Env.SetGlobal("again", gadget);
        Assert.Null(Env.GetGlobal("again"));
        Assert.Equal(false, Eval("Engine.EngineObject.Exists(g)"));
    }

    [Fact]
    public void A_failing_chunk_throws_with_message_and_traceback()
    {
        // The second argument names the chunk, and that name appears in the error position.
        var syntax = Assert.Throws<LuaScriptException>(() => Env.DoString("x = = 1", "broken"));
        Assert.Contains("[string \"broken\"]:1:", syntax.Message);
        var runtime = Assert.Throws<LuaScriptException>(() => Env.DoString("local function f() error('stop') end f()"));
        Assert.Contains("stop", runtime.Message);
        Assert.Contains("stack traceback:", runtime.LuaTraceback);
        Env.DoString("ok = true");
        Assert.Equal(true, Env.GetGlobal("ok"));
    }
}
