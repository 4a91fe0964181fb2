using Engine;
using Lua;

namespace Game.Tests;

public class Speaker
{
    [LuaExposed] public virtual string Speak() => "...";

    [LuaExposed] public int Loudness { get; set; }
}

public sealed class Cat : Speaker
{
    [LuaExposed] public Cat() { }

    [LuaExposed] public override string Speak() => "meow";
}

public sealed class Dog : Speaker
{
    [LuaExposed] public Dog() { }

    public override string Speak() => "woof";

    [LuaExposed] public string Fetch() => "stick";
}

/// <summary>
/// The binding remembers what it looked up: an object's methods once found, the form of an
/// overloaded member chosen for a shape of arguments. What a script gets must never depend on it.
/// </summary>
public sealed class LookupCacheTests : LuaTest
{
    public LookupCacheTests()
    {
        Env.Register<Cat>();
        Env.Register<Dog>();
        Env.DoString("Cat = Game.Tests.Cat; Dog = Game.Tests.Dog");
    }

    [Fact]
    public void Objects_whose_methods_were_found_keep_their_own_values_and_their_own_types_methods()
    {
        var cat = new Cat();
        Env.SetGlobal("cat", cat);
        Env.DoString("""
            other, dog = Cat(), Dog()
            for i = 1, 3 do
              assert(cat:Speak() == 'meow' and other:Speak() == 'meow' and dog:Speak() == 'woof')
            end
            cat.Loudness, other.Loudness = 3, 5
            """);
        Assert.Equal(3, cat.Loudness);
        cat.Loudness = 9;
        Assert.Equal(true, Eval("cat.Loudness == 9 and other.Loudness == 5"));
        // A method not looked up before is found the same way, and missing members still fail.
        Assert.Equal("stick", Eval("dog:Fetch()"));
        Assert.EndsWith("Game.Tests.Cat has no member 'Fetch'", ErrorOf("return cat:Fetch()"));
        Assert.Equal("[string \"chunk\"]:1: Game.Tests.Dog has no member 'Nothing'", ErrorOf("return dog.Nothing"));
        Assert.EndsWith("Game.Tests.Cat has no member 'Speak' to set", ErrorOf("cat.Speak = 1"));
    }

    [Fact]
    public void The_shared_index_function_used_on_another_value_gives_that_value_none_of_its_methods()
    {
        // Taken from an object whose methods were never looked up, the type's own __index.
        Env.DoString("""
            dog = Dog()
            local index = getmetatable(Cat()).__index
            assert(index(dog, 'Speak') ~= nil)
            assert(index({}, 'Speak') ~= nil)
            """);
        Assert.Equal("woof", Eval("dog:Speak()"));
        Assert.Equal("stick", Eval("dog:Fetch()"));
    }

    [Fact]
    public void Objects_whose_methods_were_found_are_released_when_scripts_drop_them()
    {
        Env.CollectGarbage();
        int held = Env.LiveObjects;
        Env.DoString("keep = {} for i = 1, 200 do local c = Cat() c:Speak() keep[i] = c end");
        Assert.Equal(held + 200, Env.LiveObjects);
        Env.DoString("keep = nil");
        Env.CollectGarbage();
        Assert.Equal(held, Env.LiveObjects);
    }

    [Fact]
    public void An_overloaded_member_chooses_anew_whenever_the_arguments_change_shape()
    {
        // More shapes than a dispatcher remembers, in changing orders, each answered as the
        // scoring answers it: an integer beyond 32 bits is no int, another host object no Probe.
        var gadget = new SceneObject("g").AddComponent<Gadget>();
        Env.SetGlobal("gadget", gadget);
        (string Arguments, string Expected)[] cases =
        [
            ("1", "int 1"),
            ("1.5", "double 1.5"),
            ("1 << 40", "double 1099511627776"),
            ("'x'", "string x"),
            ("'x', 2", "string+int x2"),
            ("P(4)", "probe 4"),
            ("-7", "int -7"),
        ];
        var rounds = new[] { new[] { 0, 1, 2, 3, 4, 5, 6 }, new[] { 6, 2, 0, 5, 1, 4, 3 }, new[] { 2, 2, 0, 0, 5, 3, 1 } };
        Env.DoString("p = P()");
        foreach (var order in rounds)
        {
            foreach (int i in order)
            {
                Assert.Equal(cases[i].Expected, Eval($"p:Describe({cases[i].Arguments})"));
                Assert.EndsWith("no form of 'Describe' takes (host object)", ErrorOf("p:Describe(gadget)"));
                Assert.EndsWith("no form of 'Describe' takes (boolean)", ErrorOf("p:Describe(true)"));
            }
        }
    }
}
