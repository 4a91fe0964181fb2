
namespace Lua;

/// <summary>
/// How a host function fails. Raising with lua_error from managed code would jump over the
/// managed frames of the call, which the runtime does not survive (a later pcall and host call
/// hang). Instead the function leaves a box holding the message in a to-be-closed slot of its
/// own frame and returns normally; Lua closes that slot right after the function has returned,
/// when no managed frame is left, and the box's <c>__close</c> raises the message as a Lua error
/// at the line that called the host.
/// </summary>
internal static class HostError
{
    /// <summary>Registry key of the boxes' metatable, which the prelude provides.</summary>
    public const string MetatableKey = "Lua.HostError";

    /// <summary>Sets up the error; the host function returns the result (0) at once.</summary>
    public static int Raise(IntPtr L, string message)
    {
        try
        {
            // Dropping the frame's values (arguments, half-pushed results) frees the stack room
            // every C function starts with; the frame has no to-be-closed slot yet.
            LuaApi.lua_settop_pushed(L, 0);
            LuaApi.lua_createtable(L, 1, 0);
            LuaMarshal.PushString(L, message);
            LuaApi.lua_rawseti(L, -2, 1);
            LuaApi.lua_getfield(L, LuaApi.RegistryIndex, MetatableKey);
            LuaApi.lua_setmetatable(L, -2);
            LuaApi.lua_toclose(L, -1);
        }
        catch
        {
            // Nothing managed above can throw short of running out of memory; the call then
            // returns nothing rather than take the process down.
        }
        return 0;
    }
}
