/*
 * Calls one static and one instance method from Lua through Eval.
 */
namespace Game.Tests.Lua;

public sealed class SmokeTests : LuaTest
{
    [Fact]
    public void Static_call()
    {
        Assert.Equal(5.5, Eval("P.Add(2, 3.5)"));
        Assert.Equal(42L, Eval("return P(21):Times(2)"));
    }
}
