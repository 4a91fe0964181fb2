/*
 * Checks how values change form between C# and Lua, in both directions. Short cases evaluate a Lua
 * expression and compare the result, while the longer tests share a Probe with the script and look
 * at it from both sides. The last tests cover reference values: host objects, Lua functions held
 * as delegates, and Lua tables held as plain objects. These must keep their identity while in use,
 * and the tests for objects and callbacks also check their release.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class ConversionTests : LuaTest
{
    /// <summary>
    /// The type of the expected value counts: Lua integers arrive as long and floats as double, so
    /// Add('2', 1) gives 3.0 and not 3L. Host lists are indexed from 1 in scripts, so Numbers[2] is
    /// the second item, 20. A nil for an optional argument takes the default, just like a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("P.Add(2, 3.5)", 5.5)]
    [InlineData("P.Add('2', 1)", 3.0)]
    [InlineData("P(21):Times(2)", 42L)]
    [InlineData("P(3).Number", 3L)]
    [InlineData("P.Next(Mood.Calm)", 5L)]
    [InlineData("Mood.Angry", 5L)]
    [InlineData("P.Length('a\\0b')", 3L)]
    [InlineData("#P.MakeBytes()", 4L)]
    [InlineData("P.MakeBytes():byte(2)", 255L)]
    [InlineData("P():Greet()", "hi you;")]
    [InlineData("P():Greet('Li', 2)", "hi Li;hi Li;")]
    [InlineData("P.KindOf(P)", "Probe")]
    [InlineData("P.JoinHeaders({b = 'x', a = 1})", "a=1;b=x")]
    [InlineData("P.JoinHeaders(nil)", "none")]
    [InlineData("P.MakeHeaders().b", "two")]
    [InlineData("P.Join({'a', 2, 'c'})", "a|2|c")]
    [InlineData("P.Join()", "")]
    [InlineData("P.Kinds({1, 'x', true, 2.5})", "Int64,String,Boolean,Double")]
    [InlineData("P().Numbers[2]", 20L)]
    [InlineData("#P().Numbers", 3L)]
    [InlineData("P.Greeting", "hello")]
    [InlineData("P():Greet('Li', nil)", "hi Li;")]
    [InlineData("local p = P() p.Numbers[2] = 5 return p.Numbers[2] + p.Numbers[1]", 15L)]
    [InlineData("Engine.Vector3(math.huge).x == math.huge", true)]
    [InlineData("Engine.Vector2(1, 2) == Engine.Vector2(1, 2) and Engine.Vector3() ~= Engine.Color() and Engine.Vector3() ~= P() and P() ~= Engine.Vector3()", true)]
    public void Values_cross_by_their_rules(string expression, object expected) => Assert.Equal(expected, Eval(expression));

    /// <summary>
    /// The value 1 &lt;&lt; 40 is an integer in Lua but lies above the largest int, 2147483647, so
    /// the double form is chosen instead of cutting the number off.
    /// </summary>
    [Theory]
    [InlineData("p:Describe(3)", "int 3")]
    [InlineData("p:Describe(2.5)", "double 2.5")]
    [InlineData("p:Describe(1 << 40)", "double 1099511627776")]
    [InlineData("p:Describe('x')", "string x")]
    [InlineData("p:Describe('x', 4)", "string+int x4")]
    [InlineData("p:Describe(P(9))", "probe 9")]
    public void Overloads_are_chosen_by_argument_count_and_types(string call, string expected) =>
        Assert.Equal(expected, Eval($"local p = P() return {call}"));

    [Fact]
    public void Strings_are_utf8_both_ways()
    {
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        // Lua's # counts bytes, and this character takes three in UTF-8, so the digit 3 is
        // appended. The eight characters are 24 bytes, and the digit makes 25, hence the minus 1
        // below.
        Env.DoString("probe.Text = '获取平台信息失败' .. #'获'");
        Assert.Equal("获取平台信息失败3", probe.Text);
        Assert.Equal(24L, Eval("#probe.Text - 1"));
    }

    [Fact]
    public void Fields_and_properties_read_and_write_as_marked()
    {
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        // The doubled backslash reaches Lua as \0, so the string holds a real zero byte, and the
        // byte array must keep it as its last item.
        Env.DoString("probe.Number = 12 probe.Mood = Mood.Angry probe.Bytes = 'a\\0' P.Greeting = 'hey' P.Created = 100");
        Assert.Equal(12, probe.Number);
        Assert.Equal(Mood.Angry, probe.Mood);
        Assert.Equal([97, 0], probe.Bytes);
        Assert.Equal("hey", Probe.Greeting);
        Assert.Equal(100, Probe.Created);
        Assert.Equal(7L, Eval("probe.Fixed"));
        Assert.Contains("'Fixed' of Game.Tests.Probe is read-only", ErrorOf("probe.Fixed = 1"));
        Assert.Contains("has no member 'Hidden'", ErrorOf("local x = probe.Hidden"));
        // A private setter stays the class's own; a marked internal property is the scripts' to write.
        Assert.Equal(4L, Eval("probe.Count"));
        Assert.Contains("'Count' of Game.Tests.Probe is read-only", ErrorOf("probe.Count = 1"));
        // The refused write must leave the value as it was, besides raising the error.
        Assert.Equal(4, probe.Count);
        Env.DoString("probe.Note = 'm'");
        Assert.Equal("m", probe.Note);
    }

    [Fact]
    public void Out_parameters_come_back_as_extra_results()
    {
        // The method's own result comes first and the out values follow in order, so one Lua
        // assignment takes all three.
        Env.DoString("ok, head, tail = P.TrySplit('a:b')");
        Assert.Equal(true, Env.GetGlobal("ok"));
        Assert.Equal("a", Env.GetGlobal("head"));
        Assert.Equal("b", Env.GetGlobal("tail"));
    }

    [Fact]
    public void Vectors_and_colours_are_values_with_fields_and_operators()
    {
        var probe = new Probe { Position = new Vector3(1, 2, 3), Cell = new Vector2Int(4, 5) };
        Env.SetGlobal("probe", probe);
        Assert.Equal(2.0, Eval("probe.Position.y"));
        Assert.Equal(5L, Eval("probe.Cell.y"));
        Assert.Equal(1.0, Eval("probe.Tint.a"));
        Env.DoString("""
            local v = probe.Position
            v.x = 10
            probe.Position = v + Engine.Vector3(0, 0, 1) * 2
            probe.Tint = Engine.Color(1, 0, 0)
            probe.Cell = Engine.Vector2Int(1, 2) + Engine.Vector2Int.One
            probe.Turn = Engine.Quaternion.Euler(0, 90, 0)
            """);
        // The x was set to 10 on v. The product (0, 0, 2) is added after that, taking z from 3 to
        // 5, and y stays 2.
        Assert.Equal(new Vector3(10, 2, 5), probe.Position);
        Assert.Equal(new Color(1, 0, 0, 1), probe.Tint);
        Assert.Equal(new Vector2Int(2, 3), probe.Cell);
        // Compared to three decimals, since the angle goes through a quaternion in single
        // precision and does not come back exactly.
        Assert.Equal(90f, EulerAngles.FromQuaternion(probe.Turn).Y, 3);
        Assert.Equal(true, Eval("Engine.Vector3(1, 2, 3) == Engine.Vector3(1, 2, 3)"));
        Assert.Equal("(1, 2, 3)", Eval("tostring(Engine.Vector3(1, 2, 3))"));
        Assert.Equal(5.0, Eval("Engine.Vector3(3, 4, 0):Magnitude()"));
        Env.DoString("probe.Position = {x = 7, y = 8, z = 9}");
        Assert.Equal(new Vector3(7, 8, 9), probe.Position);
        // A plain table with x, y and z is accepted as a vector, but a Color is a value of another
        // type and is refused.
        Assert.Contains("bad argument", ErrorOf("probe.Position = Engine.Color(1, 1, 1)"));
        Assert.Contains("has no field", ErrorOf("local v = Engine.Vector3() v.q = 1"));
    }

    [Fact]
    public void A_host_object_has_one_userdata_and_is_released_when_scripts_drop_it()
    {
        var probe = new Probe();
        Env.SetGlobal("a", probe);
        Env.SetGlobal("b", probe);
        Assert.Equal(true, Eval("a == b and a:Self() == a and P.Fresh() ~= P.Fresh()"));
        Env.DoString("a = nil b = nil");
        // Read after the names are cleared but before the collection, so it still counts the
        // probe. The two objects from P.Fresh may go in the same collection, hence a comparison
        // and not an exact number.
        int before = Env.LiveObjects;
        Env.CollectGarbage();
        Assert.True(Env.LiveObjects < before);
        Env.SetGlobal("c", probe);
        Assert.Equal(true, Eval("c:Self() == c"));
    }

    [Fact]
    public void A_lua_function_becomes_a_typed_callback_and_reads_back_as_itself()
    {
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        Env.DoString("""
            seen = {}
            function on_count(n, p) seen.n = n seen.same = (p == probe) end
            probe.OnCount = on_count
            probe.Format = function(s) return '<' .. s .. '>' end
            """);
        probe.Fire(3);
        Assert.Equal(3L, Env.GetGlobal("seen.n"));
        Assert.Equal(true, Env.GetGlobal("seen.same"));
        Assert.Equal("<x>", probe.RunFormat("x"));
        // Reading the delegate back gives the original Lua function and no wrapper, so scripts can
        // compare callbacks by identity.
        Assert.Equal(true, Eval("probe.OnCount == on_count"));
        Env.DoString("ran = false P.Invoke(function() ran = true end)");
        Assert.Equal(true, Env.GetGlobal("ran"));
    }

    [Fact]
    public void A_dropped_callback_is_released_by_the_tick()
    {
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        int before = Env.LiveCallbacks;
        Env.DoString("probe.OnCount = function() end");
        Assert.Equal(before + 1, Env.LiveCallbacks);
        // The callback is released in steps: the host drops its delegate, the garbage collector
        // finds it unreachable, finalizers run, and Tick then lowers the count. The loop allows
        // three rounds, as one collection may not reach everything, and stops early on success.
        probe.OnCount = null;
        for (int i = 0; i < 3 && Env.LiveCallbacks > before; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Env.Tick();
        }
        Assert.Equal(before, Env.LiveCallbacks);
    }

    [Fact]
    public void A_lua_value_given_as_an_object_comes_back_as_the_same_value()
    {
        var probe = new Probe();
        Env.SetGlobal("probe", probe);
        Env.DoString("token = {} probe.Token = token");
        // A table has no C# counterpart, so it is held as a LuaValue, which leads back to the same
        // table when read.
        Assert.IsType<global::Lua.LuaValue>(probe.Token);
        Assert.Equal(true, Eval("probe.Token == token"));
        // A plain C# int stored in the same property crosses as a Lua integer and is read back as
        // a long.
        probe.Token = 5;
        Assert.Equal(5L, Eval("probe.Token"));
    }
}
