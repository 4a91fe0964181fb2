using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// <c>__index</c> and <c>__newindex</c> of host objects and type tables, as C functions. The
/// first upvalue is the type's member table: for <c>__index</c> a name gives a method (a
/// function, returned by one raw get) or the slot of a property or field getter (a number, run
/// right here with no Lua call in between); for <c>__newindex</c> it gives setter slots. The
/// second upvalue is the slot of the fallback for any other key (list items, or the error that
/// names the missing member). The <c>__index</c> of host objects also starts an object's
/// <see cref="MethodCache"/> when it finds a method.
/// </summary>
internal static unsafe class MemberAccess
{
    /// <summary>Pushes the __index function over the member table at <paramref name="members"/>.</summary>
    public static void PushIndex(IntPtr L, int members, int fallback)
    {
        LuaApi.lua_pushvalue(L, members);
        LuaApi.lua_pushinteger(L, fallback);
        LuaApi.lua_pushcclosure(L, &Index, 2);
    }

    /// <summary>
    /// Pushes the __index function of host objects over the member table at
    /// <paramref name="members"/>, for objects whose metatable is at <paramref name="metatable"/>.
    /// </summary>
    public static void PushObjectIndex(IntPtr L, int metatable, int members, int fallback)
    {
        LuaApi.lua_pushvalue(L, members);
        LuaApi.lua_pushinteger(L, fallback);
        LuaApi.lua_pushvalue(L, metatable);
        MethodCache.PushMissMetatable(L, members, fallback);
        LuaApi.lua_pushcclosure(L, &ObjectIndex, 4);
    }

    /// <summary>Pushes the __newindex function over the setter table at <paramref name="setters"/>.</summary>
    public static void PushNewIndex(IntPtr L, int setters, int fallback)
    {
        LuaApi.lua_pushvalue(L, setters);
        LuaApi.lua_pushinteger(L, fallback);
        LuaApi.lua_pushcclosure(L, &NewIndex, 2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Index(IntPtr L)
    {
        // (self, key)
        LuaApi.lua_pushvalue(L, 2);
        int found = LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(1));
        if (found == LuaApi.TFunction) return 1;
        long slot = LuaApi.lua_tointegerx(L, found == LuaApi.TNumber ? -1 : LuaApi.UpvalueIndex(2), null);
        LuaApi.Pop(L, 1);
        return HostFunctions.Invoke(HostFunctions.Get(slot), L);
    }

    /// <summary>As <see cref="Index"/>; the third upvalue is the type's metatable, the fourth the metatable of method caches.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectIndex(IntPtr L)
    {
        LuaApi.lua_pushvalue(L, 2);
        int found = LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(1));
        if (found == LuaApi.TFunction)
        {
            MethodCache.Start(L, LuaApi.UpvalueIndex(3), LuaApi.UpvalueIndex(4));
            return 1;
        }
        long slot = LuaApi.lua_tointegerx(L, found == LuaApi.TNumber ? -1 : LuaApi.UpvalueIndex(2), null);
        LuaApi.Pop(L, 1);
        return HostFunctions.Invoke(HostFunctions.Get(slot), L);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NewIndex(IntPtr L)
    {
        // (self, key, value)
        LuaApi.lua_pushvalue(L, 2);
        if (LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(1)) != LuaApi.TNumber)
        {
            LuaApi.Pop(L, 1);
            return HostFunctions.Invoke(HostFunctions.Get(LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(2), null)), L);
        }
        long setter = LuaApi.lua_tointegerx(L, -1, null);
        // A setter takes (self, value).
        LuaApi.lua_settop_pushed(L, 3);
        LuaApi.Remove(L, 2);
        return HostFunctions.Invoke(HostFunctions.Get(setter), L);
    }
}
