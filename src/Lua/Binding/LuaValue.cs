
namespace Lua;

/// <summary>
/// A Lua value that the host holds without knowing its type: a table, a function or anything else
/// a script passed where the host takes an object (a caller's token, for example). It goes back
/// to the script as the very same Lua value. Dropped values are released by the environment's tick.
/// </summary>
public sealed class LuaValue
{
    internal LuaValue(LuaEnvironment env, int reference)
    {
        Env = env;
        Reference = reference;
    }

    internal LuaEnvironment Env { get; }

    internal int Reference { get; }

    internal void Push(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);

    /// <summary>Two holders are equal when they hold the same Lua value (the same table, for example).</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not LuaValue other || other.Env != Env) return false;
        if (other.Reference == Reference) return true;
        var L = Env.StateForCallbacks;
        if (L == IntPtr.Zero) return false;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, other.Reference);
        bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.Pop(L, 2);
        return same;
    }

    public override int GetHashCode()
    {
        var L = Env.StateForCallbacks;
        if (L == IntPtr.Zero) return Reference;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        var p = LuaApi.lua_topointer(L, -1);
        LuaApi.Pop(L, 1);
        return p.GetHashCode();
    }

    ~LuaValue() => Env.DropReference(Reference);

    public override string ToString() => "Lua value";
}
