using Engine.Scripting.Native;

namespace Engine.Scripting;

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

    ~LuaValue() => Env.DropReference(Reference);

    public override string ToString() => "Lua value";
}
