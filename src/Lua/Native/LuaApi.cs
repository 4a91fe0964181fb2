/*
 * Binds the Lua C API through P/Invoke and adds in C# the constants and shortcuts that Lua's
 * headers supply as macros. Data passes through Lua's virtual stack: a caller pushes a function
 * and its arguments, runs PCall, checks the status, reads the results by index and drops them with
 * Pop. The declarations keep no state of their own, so each caller must leave the stack balanced.
 */
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// Direct calls into the Lua 5.4 library that KeraLua ships, for the binding's hot paths: they
/// take the raw state pointer, so calls from coroutines need no wrapper object. Functions marked
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate Lua memory nor run metamethods,
/// so they can never call back into managed code.
/// </summary>
internal static unsafe partial class LuaApi
{
    const string Library = "lua54";

    /// <summary>
    /// Equals -1000000 - 1000, from Lua's usual limit of 1000000 stack slots; a native build with
    /// another limit would need another value.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int MultipleResults = -1;

    /// <summary>
    /// lua_type gives TNone for an index past the top, which differs from a slot holding nil; light
    /// and full userdata also have separate codes.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    /// <summary>
    /// Upvalues are numbered from 1 and sit just below the registry index, so UpvalueIndex(1) is
    /// -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Library)] public static extern void lua_settop(IntPtr L, int index);
    /// <summary>
    /// lua_settop for dropping values the host pushed itself: it could only run code for
    /// to-be-closed variables in the dropped slots, and the host never makes any.
    /// </summary>
    [DllImport(Library, EntryPoint = "lua_settop"), SuppressGCTransition] public static extern void lua_settop_pushed(IntPtr L, int index);
    /// <summary>
    /// Turns a relative index into one that survives later pushes: with five values on the stack,
    /// -1 becomes 5. Pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int index, int n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int index);
    /// <summary>Between stack slots only: into an upvalue it may need the collector's barrier.</summary>
    [DllImport(Library), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Pushes do not grow the stack, so reserve room here before pushing many values; 0 means that
    /// the room could not be made.
    /// </summary>
    [DllImport(Library)] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int index, int* isNumber);
    /// <summary>
    /// Accepts a float with an exact integer value and a convertible string too; otherwise returns
    /// 0, and only isNumber tells that from a real 0.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int index);
    /// <summary>Converts a number in place, which may allocate; never call it on a key during lua_next.</summary>
    [DllImport(Library)] public static extern byte* lua_tolstring(IntPtr L, int index, nuint* length);

    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Library)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint length);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues);
    [DllImport(Library)] public static extern void lua_createtable(IntPtr L, int arrayCount, int recordCount);
    [DllImport(Library)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int userValues);

    /// <summary>
    /// Replaces the key on top with the value found, without __index, so the stack height stays the
    /// same.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int index, long n);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int index, IntPtr p);
    [DllImport(Library)] public static extern void lua_rawset(IntPtr L, int index);
    [DllImport(Library)] public static extern void lua_rawseti(IntPtr L, int index, long n);
    [DllImport(Library)] public static extern void lua_rawsetp(IntPtr L, int index, IntPtr p);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr L, int index);
    [DllImport(Library)] public static extern int lua_getmetatable(IntPtr L, int index);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil, and pop only the value between steps to keep the key.
    /// </summary>
    [DllImport(Library)] public static extern int lua_next(IntPtr L, int index);
    [DllImport(Library)] public static extern int lua_getfield(IntPtr L, int index, [MarshalAs(UnmanagedType.LPUTF8Str)] string key);
    [DllImport(Library)] public static extern void lua_setfield(IntPtr L, int index, [MarshalAs(UnmanagedType.LPUTF8Str)] string key);
    [DllImport(Library)] public static extern int lua_setglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Library)] public static extern int lua_getglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>Marks a slot to be closed when the running C function returns (see HostError).</summary>
    [DllImport(Library)] public static extern void lua_toclose(IntPtr L, int index);
    [DllImport(Library)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int messageHandler, IntPtr context, IntPtr continuation);
    /// <summary>
    /// Leaves the compiled function on the stack on Ok, or else an error message; a null mode
    /// admits both source text and precompiled chunks.
    /// </summary>
    [DllImport(Library)] public static extern int luaL_loadbufferx(IntPtr L, byte* buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string? mode);
    /// <summary>
    /// Pops the value and returns an integer key that holds it in the table, keeping it from
    /// collection until luaL_unref gets the same key.
    /// </summary>
    [DllImport(Library)] public static extern int luaL_ref(IntPtr L, int table);
    [DllImport(Library)] public static extern void luaL_unref(IntPtr L, int table, int reference);

    /// <summary>
    /// Setting the top to -n - 1 keeps everything below the last n values: n = 1 gives -2, the slot
    /// under the top. Use it only for values that lua_settop_pushed may drop.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop_pushed(L, -n - 1);

    public static void Remove(IntPtr L, int index)
    {
        // Rotating by -1 brings the value to the top and shifts those above it down: removing
        // index 1 from a, b, c gives b, c, a, then b, c.
        lua_rotate(L, index, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// Consumes the function and its arguments, then leaves the results, or one error object when
    /// the status is not Ok. A messageHandler of 0 means none. With no continuation, Lua code
    /// cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int messageHandler) =>
        lua_pcallk(L, nargs, nresults, messageHandler, IntPtr.Zero, IntPtr.Zero);

    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
