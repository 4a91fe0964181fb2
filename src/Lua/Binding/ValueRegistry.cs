
namespace Lua;

/// <summary>Makes the host-side holders of untyped Lua values.</summary>
internal sealed class ValueRegistry(LuaEnvironment env)
{
    public LuaValue Hold(IntPtr L, int i)
    {
        LuaApi.lua_pushvalue(L, i);
        return new LuaValue(env, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }
}
