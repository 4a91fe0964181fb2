using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua;

namespace Game.Benchmarks;

/// <summary>
/// The fastest hand-written form of the benchmark's work, with the technique the binding itself
/// uses: C functions are <c>[UnmanagedCallersOnly]</c> entry points that take the raw state
/// pointer and call the Lua C API directly (<see cref="LuaApi"/>, whose calls that can neither
/// allocate nor run Lua code skip the GC transition). Objects are userdata holding a
/// <see cref="GCHandle"/> of the target.
/// <list type="bullet">
/// <item>(b) calls <c>Mul</c> on an object whose <c>__index</c> is a plain table of methods, so
/// Lua finds the method itself, with no call.</item>
/// <item>(c) reads <c>Position</c> from an object whose <c>__index</c> is one C function: a raw
/// get in the plain table of methods misses, and the vector is built with the metatable kept in
/// the function's second upvalue (no lookup by name).</item>
/// <item>(e) calls <c>Scaled</c> with a number like (b): a hand-written function has no
/// overloads to choose among.</item>
/// </list>
/// Arguments are checked as a hand-writer would (a number that is not one is an error); the
/// error path is never taken here.
/// </summary>
internal static unsafe class TrueFloor
{
    /// <summary>
    /// A state with the standard libraries, the global function <c>Add</c>, the object
    /// <c>target</c> of (c), the loops and the callback. The caller disposes it.
    /// </summary>
    public static KeraLua.Lua Create(BenchTarget target, string loops, out GCHandle targetHandle, out References refs)
    {
        var lua = new KeraLua.Lua(openLibs: true);
        var L = lua.Handle;
        targetHandle = GCHandle.Alloc(target);

        LuaApi.lua_pushcclosure(L, &Add, 0);
        LuaApi.lua_setglobal(L, "Add");

        LuaApi.lua_createtable(L, 0, 1); // the plain table of methods
        int methods = LuaApi.lua_gettop(L);
        LuaApi.lua_pushcclosure(L, &Mul, 0);
        LuaApi.lua_setfield(L, methods, "Mul");
        // (e): a hand-writer has no overloads to choose among; Scaled of a number is Mul.
        LuaApi.lua_pushcclosure(L, &Mul, 0);
        LuaApi.lua_setfield(L, methods, "Scaled");

        // (b): __index is the methods table itself.
        PushTarget(L, targetHandle);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.lua_pushvalue(L, methods);
        LuaApi.lua_setfield(L, -2, "__index");
        LuaApi.lua_setmetatable(L, -2);
        refs.MethodTarget = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        // (c): __index is a C function over the methods table and the vector metatable.
        PushTarget(L, targetHandle);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.lua_pushvalue(L, methods);
        LuaApi.lua_createtable(L, 0, 1); // the vector metatable
        LuaApi.lua_pushcclosure(L, &VectorIndex, 0);
        LuaApi.lua_setfield(L, -2, "__index");
        LuaApi.lua_pushcclosure(L, &Index, 2);
        LuaApi.lua_setfield(L, -2, "__index");
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_setglobal(L, "target");
        refs.Target = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.Pop(L, 1);

        var code = System.Text.Encoding.UTF8.GetBytes(loops);
        fixed (byte* p = code)
            if (LuaApi.luaL_loadbufferx(L, p, (nuint)code.Length, "loops", "t") != LuaApi.Ok || LuaApi.PCall(L, 0, 0, 0) != LuaApi.Ok)
                throw new InvalidOperationException(Marshal.PtrToStringUTF8((IntPtr)LuaApi.lua_tolstring(L, -1, null)));
        LuaApi.lua_getglobal(L, "on_count");
        refs.Callback = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        return lua;
    }

    public struct References
    {
        public int MethodTarget, Target, Callback;
    }

    static void PushTarget(IntPtr L, GCHandle handle) =>
        *(IntPtr*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0) = GCHandle.ToIntPtr(handle);

    /// <summary>Runs a Lua loop function on the object of that registry reference (or none) with the call count.</summary>
    public static void RunLoop(IntPtr L, string function, int objectRef, int calls)
    {
        LuaApi.lua_getglobal(L, function);
        if (objectRef != 0) LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, objectRef);
        LuaApi.lua_pushinteger(L, calls);
        if (LuaApi.PCall(L, objectRef != 0 ? 2 : 1, 1, 0) != LuaApi.Ok) throw new InvalidOperationException("the loop failed");
        LuaApi.Pop(L, 1);
    }

    /// <summary>(d): the callback and the target from registry references, one protected call without a message handler.</summary>
    public static void Callbacks(IntPtr L, in References refs, int calls)
    {
        for (int i = 0; i < calls; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.Callback);
            LuaApi.lua_pushinteger(L, i);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.Target);
            if (LuaApi.PCall(L, 2, 0, 0) != LuaApi.Ok) throw new InvalidOperationException("the callback failed");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int ArgumentError(IntPtr L)
    {
        // Never reached here; a real binding raises the error at this point.
        LuaApi.lua_pushnil(L);
        return 1;
    }

    static double Number(IntPtr L, int index, out bool ok)
    {
        int isNumber;
        double d = LuaApi.lua_tonumberx(L, index, &isNumber);
        ok = isNumber != 0;
        return d;
    }

    static BenchTarget Self(IntPtr L) => (BenchTarget)GCHandle.FromIntPtr(*(IntPtr*)LuaApi.lua_touserdata(L, 1)).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Add(IntPtr L)
    {
        double a = Number(L, 1, out bool okA), b = Number(L, 2, out bool okB);
        if (!okA || !okB) return ArgumentError(L);
        LuaApi.lua_pushnumber(L, BenchTarget.Add(a, b));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Mul(IntPtr L)
    {
        double a = Number(L, 2, out bool ok);
        if (!ok) return ArgumentError(L);
        LuaApi.lua_pushnumber(L, Self(L).Mul(a));
        return 1;
    }

    /// <summary>__index of the (c) object: a method from the plain table in the first upvalue, else the position.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Index(IntPtr L)
    {
        LuaApi.lua_pushvalue(L, 2);
        if (LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(1)) == LuaApi.TFunction) return 1;
        LuaApi.Pop(L, 1);
        var position = Self(L).Position;
        *(Vector3*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(Vector3), 0) = position;
        LuaApi.lua_pushvalue(L, LuaApi.UpvalueIndex(2));
        LuaApi.lua_setmetatable(L, -2);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int VectorIndex(IntPtr L) => 0;
}
