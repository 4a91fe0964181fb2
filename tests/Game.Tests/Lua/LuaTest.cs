using Lua;

namespace Game.Tests;

/// <summary>An engine test with a fresh Lua environment that knows the test fixtures.</summary>
public abstract class LuaTest : EngineTest
{
    protected LuaTest()
    {
        Env = new LuaEnvironment();
        Env.Register<Probe>();
        Env.Register<Mood>();
        Env.Register<Gadget>();
        Env.DoString("P = Game.Tests.Probe; Mood = Game.Tests.Mood");
    }

    protected LuaEnvironment Env { get; }

    /// <summary>Evaluates a Lua expression (or runs statements ending in a return) and gives the result.</summary>
    protected object? Eval(string code)
    {
        Env.DoString(code.Contains("return", StringComparison.Ordinal) ? $"__result = (function() {code} end)()" : $"__result = {code}");
        return Env.GetGlobal("__result");
    }

    /// <summary>Runs the code in pcall and gives the error message, or fails when there was none.</summary>
    protected string ErrorOf(string code)
    {
        Env.DoString($"local ok, e = pcall(function() {code} end) __ok = ok __err = tostring(e)");
        Assert.False((bool)Env.GetGlobal("__ok")!, "the code raised no error");
        return (string)Env.GetGlobal("__err")!;
    }

    public override void Dispose()
    {
        Env.Dispose();
        base.Dispose();
    }
}
