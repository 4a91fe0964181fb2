using Engine;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// Every host function of every environment sits in one table; Lua holds C closures of one
/// unmanaged entry point whose first upvalue is the slot number. The entry point never lets an
/// exception through and never raises from managed code: a failure goes through
/// <see cref="HostError"/>.
/// </summary>
internal static unsafe class HostFunctions
{
    static readonly object s_lock = new();
    // The slots belong to the live environments, which release their own when disposed; an
    // environment that outlives a reset keeps working.
    [NotProcessState("the slots of the live Lua environments")]
    static HostFunction?[] s_slots = new HostFunction?[256];
    [NotProcessState("the slots of the live Lua environments")]
    static int s_used;
    [NotProcessState("the slots of the live Lua environments")]
    static readonly Stack<int> s_free = new();

    public static int Add(HostFunction function)
    {
        lock (s_lock)
        {
            int id;
            if (s_free.Count > 0) id = s_free.Pop();
            else
            {
                if (s_used == s_slots.Length)
                {
                    var bigger = new HostFunction?[s_slots.Length * 2];
                    Array.Copy(s_slots, bigger, s_slots.Length);
                    s_slots = bigger;
                }
                id = s_used++;
            }
            s_slots[id] = function;
            return id;
        }
    }

    public static void Release(int id)
    {
        lock (s_lock)
        {
            s_slots[id] = null;
            s_free.Push(id);
        }
    }

    /// <summary>The function in a slot, or null once released.</summary>
    public static HostFunction? Get(long id)
    {
        var slots = s_slots;
        return (ulong)id < (ulong)slots.Length ? slots[id] : null;
    }

    /// <summary>Pushes a C closure that calls the function in that slot.</summary>
    public static void Push(IntPtr L, int id)
    {
        LuaApi.lua_pushinteger(L, id);
        LuaApi.lua_pushcclosure(L, &Call, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Call(IntPtr L) => Invoke(Get(LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null)), L);

    /// <summary>Runs a host function on the arguments of the current Lua call; a failure is raised after it returns.</summary>
    public static int Invoke(HostFunction? function, IntPtr L)
    {
        if (function is null) return HostError.Raise(L, "the host function is no longer available");
        var env = function.Env;
        var outer = env.CurrentState;
        env.CurrentState = L;
        try
        {
            return function.Thunk(env, L);
        }
        catch (Exception e)
        {
            return HostError.Raise(L, ErrorText.For(function, e));
        }
        finally
        {
            env.CurrentState = outer;
        }
    }
}
