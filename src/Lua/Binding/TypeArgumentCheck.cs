using System.Linq.Expressions;

namespace Lua;

/// <summary>Checks the type tables that select a generic instantiation.</summary>
internal static class TypeArgumentCheck
{
    public static void Require(LuaEnvironment env, IntPtr L, int index, Type expected)
    {
        var given = LuaMarshal.ReadType(env, L, index);
        if (given != expected) throw new LuaArgumentException(index, TypeNames.Of(expected), given is null ? "nil" : TypeNames.Of(given));
    }
}
