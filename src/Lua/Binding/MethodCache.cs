using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// Lets Lua find an object's methods without calling into the host. The shared metatable of a
/// type serves every key through its <c>__index</c> C function, which costs a call per method
/// call. The first time a method of an object is looked up that way, the object gets a
/// metatable of its own: a copy of its type's whose <c>__index</c> is a plain table, the
/// object's cache of methods, which Lua searches itself. A key the cache lacks reaches the cache
/// table's own <c>__index</c> (<see cref="Miss"/>, shared by the type): a method is added to the
/// cache, anything else (a property, a list item, a missing member) is served from the member
/// table on the object itself, as before. Only methods are ever cached: they are the same for
/// every object of a type, while property values must be read anew each time.
/// </summary>
internal static unsafe class MethodCache
{
    /// <summary>The key under which a cache table holds its object (a light userdata no script can make).</summary>
    static readonly IntPtr ObjectKey = 0x4C4F424A;

    /// <summary>
    /// Pushes the metatable that every cache table of the type's objects shares: its
    /// <c>__index</c> is <see cref="Miss"/> over the member table and the fallback slot.
    /// </summary>
    public static void PushMissMetatable(IntPtr L, int members, int fallback)
    {
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.lua_pushvalue(L, members);
        LuaApi.lua_pushinteger(L, fallback);
        LuaApi.lua_pushcclosure(L, &Miss, 2);
        LuaMarshal.PushString(L, "__index");
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>
    /// Called by the shared <c>__index</c> with (object, key, method) on the stack, the type's
    /// metatable at <paramref name="typeMetatable"/> and the miss metatable at
    /// <paramref name="missMetatable"/>: gives the object its own metatable with a cache that
    /// holds the method. Leaves the stack as it found it. Anything but a host object whose
    /// metatable is the type's (a script calling the <c>__index</c> function on another value)
    /// is left alone.
    /// </summary>
    public static void Start(IntPtr L, int typeMetatable, int missMetatable)
    {
        var box = (uint*)LuaApi.lua_touserdata(L, 1);
        if (box == null || *box != (uint)BoxTag.HostObject || LuaApi.lua_getmetatable(L, 1) == 0) return;
        bool ownType = LuaApi.lua_rawequal(L, -1, typeMetatable) != 0;
        LuaApi.Pop(L, 1);
        if (!ownType) return;

        // The object's metatable: every field of the type's, then __index replaced.
        LuaApi.lua_createtable(L, 0, 8);
        int own = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, typeMetatable) != 0)
        {
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.lua_rawset(L, own);
        }

        // The cache: the object, the method, and the shared miss handler behind them.
        LuaApi.lua_createtable(L, 0, 4);
        int cache = own + 1;
        LuaApi.lua_pushvalue(L, 1);
        LuaApi.lua_rawsetp(L, cache, ObjectKey);
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.lua_pushvalue(L, 3);
        LuaApi.lua_rawset(L, cache);
        LuaApi.lua_pushvalue(L, missMetatable);
        LuaApi.lua_setmetatable(L, cache);

        LuaMarshal.PushString(L, "__index");
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, own);
        LuaApi.lua_setmetatable(L, 1);
    }

    /// <summary>__index of a cache table: (cache, key) for a key the cache does not hold.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Miss(IntPtr L)
    {
        LuaApi.lua_pushvalue(L, 2);
        int found = LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(1));
        if (found == LuaApi.TFunction)
        {
            LuaApi.lua_pushvalue(L, 2);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, 1);
            return 1;
        }
        long slot = LuaApi.lua_tointegerx(L, found == LuaApi.TNumber ? -1 : LuaApi.UpvalueIndex(2), null);
        LuaApi.Pop(L, 1);
        // Getters and the fallback take the object itself in place of its cache.
        LuaApi.lua_rawgetp(L, 1, ObjectKey);
        LuaApi.lua_copy(L, -1, 1);
        LuaApi.Pop(L, 1);
        return HostFunctions.Invoke(HostFunctions.Get(slot), L);
    }
}
