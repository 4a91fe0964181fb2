/*
 * Drives the Lua binding through its failure paths and checks that the runtime stays usable
 * afterwards. Faulty, Unbindable and Hub are host types made to fail or to call back into scripts,
 * and the tests combine them with the Probe and Gadget types. Many tests end by comparing the main
 * stack height with its resting value, or by making one more plain host call, since a leaked slot
 * or a broken state would show there. Others follow the count of live objects to see that userdata
 * are shared and released.
 */
using Engine;
using Lua;

namespace Game.Tests;

/// <summary>Members that fail in each way a host function can be reached.</summary>
public sealed class Faulty
{
    [LuaExposed] public Faulty() { }

    [LuaExposed] public Faulty(string reason) => throw new InvalidOperationException(reason);

    [LuaExposed] public int Broken => throw new InvalidOperationException("getter broke");

    [LuaExposed] public static int StaticBroken => throw new InvalidOperationException("static getter broke");

    [LuaExposed] public int Value { get; set; }
}

/// <summary>A type with a member marked for scripts that cannot cross: its objects cannot be used.</summary>
public sealed class Unbindable
{
    /// <summary>
    /// A Span is a ref struct and cannot be boxed, so this parameter has no way to come from a
    /// script value.
    /// </summary>
    [LuaExposed] public int Sum(Span<int> values) => values.Length;
}

public delegate void GadgetCallback(Gadget? gadget);

/// <summary>
/// The int after the object lets a test see whether pushing the unbindable argument displaced the
/// one that follows.
/// </summary>
public delegate void UnbindableCallback(Unbindable thing, int n);

/// <summary>Callback fields the host fires itself, outside any script call.</summary>
public sealed class Hub
{
    /// <summary>
    /// Tests invoke this delegate from C# directly, so its arguments are pushed with no script call
    /// under way.
    /// </summary>
    [LuaExposed] public GadgetCallback? OnGadget;

    [LuaExposed] public UnbindableCallback? OnUnbindable;

    [LuaExposed] public LogHandler? OnLog;
}

public sealed class CallPathTests : LuaTest
{
    /// <summary>
    /// The global Faulty shortens the theory's snippets. Hub is registered so that scripts can
    /// assign its callback fields.
    /// </summary>
    public CallPathTests()
    {
        Env.Register<Faulty>();
        Env.Register<Hub>();
        Env.DoString("Faulty = Game.Tests.Faulty");
    }

    /// <summary>
    /// Number of slots in use on the main state's stack; a value above RestTop after a test means
    /// something was left behind.
    /// </summary>
    int MainStackTop => LuaApi.lua_gettop(Env.MainState);

    [Theory]
    [InlineData("P():Fail('boom')", "boom")]
    [InlineData("local x = Faulty().Broken", "getter broke")]
    [InlineData("local x = Faulty.StaticBroken", "static getter broke")]
    [InlineData("Faulty().Value = 'x'", "bad argument #1 to 'Value' (integer expected, got string)")]
    [InlineData("Faulty('refused')", "refused")]
    [InlineData("P():Describe(true)", "no form of 'Describe' takes (boolean)")]
    [InlineData("local x = P().Nothing", "Game.Tests.Probe has no member 'Nothing'")]
    [InlineData("P.Add(1)", "bad argument #2 to 'Add' (number expected, got no value)")]
    [InlineData("P().Position = Engine.Vector3", "bad argument #1 to 'Position' (Vector3 expected, got table without a number in 'x')")]
    public void Every_kind_of_host_function_fails_at_the_calling_line_and_the_runtime_stays_sound(string code, string message)
    {
        // Caught again and again, on the main thread and inside coroutines, with host calls and
        // collections in between: a failure must never leave the runtime or the stack broken.
        Env.DoString($$"""
            local function attempt() {{code}} end
            for i = 1, 100 do
              local ok, e = pcall(attempt)
              assert(not ok) last = e
              assert(P.Add(i, 1) == i + 1)
              local co = coroutine.wrap(function() local ok2, e2 = pcall(attempt) coroutine.yield(ok2) attempt() end)
              assert(co() == false)
              assert(not pcall(co))
              if i % 25 == 0 then collectgarbage() end
            end
            """);
        // A host collection follows the Lua ones, so host objects dropped by the failed calls can
        // go before the runtime is used again.
        GC.Collect();
        var error = (string)Env.GetGlobal("last")!;
        Assert.StartsWith("[string \"chunk\"]:1:", error);
        Assert.EndsWith(message, error);
        Assert.Equal(3.0, Eval("P.Add(1, 2)"));
        Assert.Equal(LuaEnvironment.RestTop, MainStackTop);
        // No state may still count as the current one when the outermost call has returned through
        // an error.
        Assert.Equal(IntPtr.Zero, Env.CurrentState);
    }

    [Fact]
    public void A_table_given_for_a_vector_is_read_by_its_own_fields_never_through_its_metatable()
    {
        // A strict class instance: reading a field it lacks (the alpha) raises. Through the
        // metatable that error would start inside the host's frames.
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        Env.DoString("""
            local strict = {__index = function(_, k) error('no field ' .. k) end}
            probe.Tint = setmetatable({r = 1, g = 0.5, b = 0}, strict)
            """);
        // Alpha is missing from the table and comes out as 1. Asking the metatable for it would
        // have raised 'no field a' instead.
        Assert.Equal(new Color(1, 0.5f, 0, 1), probe.Tint);
        Assert.Equal(IntPtr.Zero, Env.CurrentState);
    }

    [Fact]
    public void The_hosts_reads_and_writes_of_globals_survive_metamethods_that_raise()
    {
        // A dotted name is followed step by step, so the last step reaches the binding's own error
        // for an unknown member.
        var e = Assert.Throws<LuaScriptException>(() => Env.GetGlobal("Engine.Time.Nope"));
        Assert.EndsWith("Engine.Time has no member 'Nope'", e.Message);
        Assert.Equal(0L, Env.GetGlobal("Engine.Time.FrameCount"));
        Env.DoString("""
            present = 1
            setmetatable(_G, {
              __index = function(_, k) error('undeclared ' .. k, 2) end,
              __newindex = function(t, k, v) if k == 'refused' then error('cannot set ' .. k) end rawset(t, k, v) end,
            })
            """);
        // Lua consults __index just for absent keys, so present is read without the handler, while
        // absent below runs into it.
        Assert.Equal(1L, Env.GetGlobal("present"));
        Assert.EndsWith("undeclared absent", Assert.Throws<LuaScriptException>(() => Env.GetGlobal("absent")).Message);
        Assert.EndsWith("undeclared absent", Assert.Throws<LuaScriptException>(() => Env.Call("absent")).Message);
        // Both names are new to the globals table, so both writes go through __newindex: refused
        // raises there, and accepted is stored by rawset.
        Assert.EndsWith("cannot set refused", Assert.Throws<LuaScriptException>(() => Env.SetGlobal("refused", 1)).Message);
        Env.SetGlobal("accepted", 2);
        Assert.Equal(2L, Env.GetGlobal("accepted"));
        Assert.Equal(LuaEnvironment.RestTop, MainStackTop);
        Assert.Equal(3.0, Eval("P.Add(1, 2)"));
    }

    [Fact]
    public void A_script_log_callback_run_while_the_host_pushes_a_value_leaves_that_value_alone()
    {
        // Binding a type that cannot be bound logs an error in the middle of pushing the object;
        // a script's log callback then runs on the main stack above what the host has pushed.
        var hub = new Hub();
        // The hub and its log callback must be in place before the first Unbindable crosses,
        // because that crossing is what logs the error.
        Env.SetGlobal("hub", hub);
        Env.DoString("""
            logged = {}
            hub.OnLog = function(message) logged[#logged + 1] = message end
            hub.OnUnbindable = function(t, n) got, kind = n, tostring(t) end
            """);
        // Kept in a variable so the same delegate can be removed later. It reads hub.OnLog at call
        // time, and so reaches the script function assigned above.
        LogHandler forward = (message, stack, type) => hub.OnLog?.Invoke(message, stack, type);
        Log.MessageReceived += forward;
        try
        {
            hub.OnUnbindable!(new Unbindable(), 4);
            Env.SetGlobal("thing", new Unbindable());
        }
        finally
        {
            // The event is static, so a handler left on it would go on receiving messages from
            // later tests.
            Log.MessageReceived -= forward;
        }
        // The callback got one Unbindable and thing is another, so equal texts show that tostring
        // describes the type and not the single object. A got of 4 shows that the second argument
        // kept its place.
        Assert.Equal(true, Eval("got == 4 and kind == tostring(thing) and kind:find('Unbindable') ~= nil"));
        Assert.Contains("cannot be used from Lua", (string)Eval("logged[1]")!);
        Assert.Equal(LuaEnvironment.RestTop, MainStackTop);
        // The object cache kept its place and its weak mode: dropped objects are still released.
        Env.CollectGarbage();
        // Counted after a collection, so the object passed to the callback is already gone and
        // dropping thing accounts for exactly one.
        int held = Env.LiveObjects;
        Env.DoString("thing = nil");
        Env.CollectGarbage();
        Assert.Equal(held - 1, Env.LiveObjects);
    }

    [Fact]
    public void An_uncaught_host_failure_reaches_the_host_with_the_script_traceback()
    {
        var e = Assert.Throws<LuaScriptException>(() => Env.DoString("local function deeper() P():Fail('from the host') end\ndeeper()", "script"));
        Assert.Equal("[string \"script\"]:1: from the host", e.Message);
        Assert.Contains("deeper", e.LuaTraceback);
        Assert.Equal(3.0, Eval("P.Add(1, 2)"));
    }

    [Fact]
    public void Callbacks_leave_the_stack_as_they_found_it_at_rest_and_inside_host_calls()
    {
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        // The counter rises before the error, so failing calls count too. For 'bad' the function
        // returns a table, which cannot become a string, and the host gets null.
        Env.DoString("""
            calls = 0
            probe.OnCount = function(n, p) calls = calls + 1 assert(p == probe) if n % 3 == 0 then error('every third') end end
            probe.Format = function(s) if s == 'bad' then return {} end return s .. '!' end
            """);
        for (int i = 1; i <= 30; i++)
        {
            probe.Fire(i);
            Assert.Equal("ok!", probe.RunFormat("ok"));
            Assert.Null(probe.RunFormat("bad"));
        }
        Assert.Equal(LuaEnvironment.RestTop, MainStackTop);
        // The same callbacks called from a host function that a script called.
        Env.DoString("for i = 1, 30 do probe:Fire(i) assert(probe:RunFormat('ok') == 'ok!') assert(probe:RunFormat('bad') == nil) end");
        // The third round fires from inside a coroutine, so the callbacks start while a state
        // other than the main one is running.
        Env.DoString("co = coroutine.wrap(function() for i = 1, 30 do probe:Fire(i) end return probe:RunFormat('in a coroutine') end)");
        Assert.Equal("in a coroutine!", Eval("co()"));
        Assert.Equal(LuaEnvironment.RestTop, MainStackTop);
        // Three rounds of 30 Fire calls give 90. In each round 10 numbers divide by three, which
        // gives 30 logged errors.
        Assert.Equal(90L, Env.GetGlobal("calls"));
        Assert.Equal(30, Logs.Count("every third"));
        // Two failures in each of 30 passes are logged: 'bad' is asked for 30 times from the host
        // and 30 times from the script, but not in the coroutine round.
        Assert.Equal(60, Logs.Count("A Lua callback could not be called"));
    }

    [Fact]
    public void An_engine_object_keeps_its_identity_everywhere_until_scripts_drop_it()
    {
        var hero = new SceneObject("hero");
        var gadget = hero.AddComponent<Gadget>();
        var hub = new Hub();
        Env.SetGlobal("hub", hub);
        Env.SetGlobal("a", gadget);
        Env.SetGlobal("b", gadget);
        Env.DoString("seen = {} hub.OnGadget = function(g) seen[#seen + 1] = g end");
        hub.OnGadget!(gadget);
        Assert.Equal(true, Eval("a == b and seen[1] == a and a:Bump() == 2"));

        int held = Env.LiveObjects;
        // The three references share one userdata, so the live count falls by one. The table seen
        // is replaced, not set to nil, because the callback still appends to it.
        Env.DoString("a, b, seen = nil, nil, {}");
        Env.CollectGarbage();
        Assert.Equal(held - 1, Env.LiveObjects);
        Assert.Null(gadget.ScriptHandleOwner);

        // Handed over again it is a fresh userdata that works the same way.
        Env.SetGlobal("c", gadget);
        hub.OnGadget(gadget);
        // Bump goes on from 2 to 3 although the userdata is new, so the count lives in the host
        // object.
        Assert.Equal(true, Eval("seen[1] == c and c:Bump() == 3"));

        // A destroyed object crosses as nil: appending nil leaves #seen at 1, and d stays nil. The
        // older userdata in c still exists, and using it raises an error.
        EngineObject.DestroyNow(hero);
        hub.OnGadget(gadget);
        Env.SetGlobal("d", gadget);
        Assert.Equal(true, Eval("#seen == 1 and d == nil"));
        Assert.Contains("is destroyed", ErrorOf("c:Bump()"));
    }

    [Fact]
    public void An_engine_object_held_by_two_environments_has_one_userdata_in_each()
    {
        // The handovers alternate between the environments, so each must find its own userdata
        // again after the other has taken the object. Bump gives 2, 3 and 4 across them because
        // both reach the same gadget.
        var gadget = new SceneObject("shared").AddComponent<Gadget>();
        using (var other = new LuaEnvironment())
        {
            other.Register<Gadget>();
            Env.SetGlobal("a", gadget);
            other.SetGlobal("a", gadget);
            other.SetGlobal("b", gadget);
            Env.SetGlobal("b", gadget);
            Assert.Equal(true, Eval("a == b and a:Bump() == 2"));
            other.DoString("assert(a == b and a:Bump() == 3)");
        }
        // With the other environment disposed, this one must still map the gadget to the userdata
        // it already holds in a.
        Env.SetGlobal("c", gadget);
        Assert.Equal(true, Eval("c == a and c:Bump() == 4"));
    }

    [Fact]
    public void An_object_whose_type_cannot_be_bound_still_crosses_and_says_why_on_use()
    {
        var thing = new Unbindable();
        var hub = new Hub();
        Env.SetGlobal("hub", hub);
        // Pushing succeeds and logs the reason; just the later member access raises. Both pushes
        // of one object give the same userdata, as for a type that binds.
        Env.SetGlobal("thing", thing);
        Env.SetGlobal("again", thing);
        Assert.True(Logs.Contains("Game.Tests.Unbindable cannot be used from Lua"));
        Assert.Equal(true, Eval("thing == again"));
        Assert.Contains("Game.Tests.Unbindable cannot be used from Lua", ErrorOf("thing:Sum()"));
        Assert.Contains("Game.Tests.Unbindable cannot be used from Lua", ErrorOf("thing.x = 1"));

        Env.DoString("hub.OnUnbindable = function(t, n) got = n same = (t == thing) end");
        hub.OnUnbindable!(thing, 4);
        Assert.Equal(true, Eval("got == 4 and same"));
        Assert.Equal(LuaEnvironment.RestTop, MainStackTop);
    }

    [Fact]
    public void A_callback_called_after_its_environment_is_gone_does_nothing()
    {
        // The probe outlives the environment and keeps its delegates. The call before Dispose
        // proves that the callback worked, so the null afterwards comes from the disposal. Fire
        // must simply return without throwing.
        var probe = new Probe();
        var other = new LuaEnvironment();
        other.Register<Probe>();
        other.SetGlobal("probe", probe);
        other.DoString("probe.Format = function(s) return s .. '!' end probe.OnCount = function() end");
        Assert.Equal("x!", probe.RunFormat("x"));
        other.Dispose();
        Assert.Null(probe.RunFormat("x"));
        probe.Fire(1);
    }
}
