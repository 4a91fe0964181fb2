using Engine;
using System.Runtime.CompilerServices;

namespace Lua;

/// <summary>
/// The Lua function behind a typed host delegate. The delegate's compiled body pushes its
/// arguments between <see cref="Begin"/> and <see cref="Invoke"/>; a Lua error is logged with its
/// traceback and the delegate returns the default value (or, for a callback type marked
/// <see cref="LuaCallbackRaisesAttribute"/>, thrown to the caller). When the delegate is collected, the
/// finaliser hands the function's reference back to the environment, whose tick releases it.
/// </summary>
internal sealed class LuaCallback
{
    public readonly LuaEnvironment Env;
    public readonly int Reference;

    public LuaCallback(LuaEnvironment env, int reference)
    {
        Env = env;
        Reference = reference;
    }

    /// <summary>
    /// Pushes the function (and the message handler when it is not on its resting slot). Gives
    /// the stack top to restore afterwards, or -1 when the call cannot be made. The common case,
    /// a call at rest with a handful of arguments, is small enough to be compiled into the
    /// delegate's body.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Begin(int argumentCount, out IntPtr L, out int handler)
    {
        var env = Env;
        L = env.CurrentState;
        if (L == IntPtr.Zero)
        {
            // At rest: the main state's stack holds its resting slots and, while the host is in
            // the middle of its own work there (pushing a value whose type logs an error to a
            // script's log callback, say), what that work pushed: the call goes on top. Zero
            // once disposed.
            L = env.MainState;
            handler = LuaEnvironment.HandlerSlot;
            if (L != IntPtr.Zero)
            {
                int rest = LuaApi.lua_gettop(L);
                if (argumentCount <= 16 && rest <= LuaEnvironment.RestTop)
                {
                    LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
                    return rest;
                }
            }
        }
        return BeginElsewhere(argumentCount, ref L, out handler);
    }

    /// <summary><see cref="Begin"/> at rest above other values or with many arguments, inside a host call, or once disposed.</summary>
    int BeginElsewhere(int argumentCount, ref IntPtr L, out int handler)
    {
        var env = Env;
        if (env.CurrentState == IntPtr.Zero)
        {
            handler = LuaEnvironment.HandlerSlot;
            if (L == IntPtr.Zero || LuaApi.lua_checkstack(L, argumentCount + 4) == 0) return -1;
            int rest = LuaApi.lua_gettop(L);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
            return rest;
        }
        // Inside a host call: on top of that call's frame, after making room.
        handler = 0;
        if (LuaApi.lua_checkstack(L, argumentCount + 4) == 0) return -1;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.HandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        handler = top + 1;
        return top;
    }

    /// <summary>Calls the function with the pushed arguments; false when it raised an error (logged). Results end at the top.</summary>
    public bool Invoke(IntPtr L, int handler, int argumentCount, int resultCount)
    {
        if (LuaApi.PCall(L, argumentCount, resultCount, handler) == LuaApi.Ok) return true;
        Env.LogScriptError(L, -1, "callback");
        return false;
    }

    /// <summary>
    /// Like <see cref="Invoke"/> for callback types marked <see cref="LuaCallbackRaisesAttribute"/>:
    /// a Lua error is not logged but thrown to the caller, after the stack is back at <paramref name="top"/>.
    /// </summary>
    public bool InvokeOrRaise(IntPtr L, int handler, int argumentCount, int resultCount, int top)
    {
        if (LuaApi.PCall(L, argumentCount, resultCount, handler) == LuaApi.Ok) return true;
        var error = LuaEnvironment.ErrorAt(L, -1);
        End(L, top);
        throw error;
    }

    /// <summary>
    /// <see cref="Invoke"/> and <see cref="End"/> for a callback without a result. At rest a call
    /// that succeeded leaves nothing above the old top (the handler has its own slot), so the
    /// stack needs no reset then.
    /// </summary>
    public void Call(IntPtr L, int handler, int argumentCount, int top)
    {
        if (LuaApi.PCall(L, argumentCount, 0, handler) == LuaApi.Ok)
        {
            if (handler > top) End(L, top);
            return;
        }
        Env.LogScriptError(L, -1, "callback");
        End(L, top);
    }

    /// <summary><see cref="Call"/> for callback types marked <see cref="LuaCallbackRaisesAttribute"/>.</summary>
    public void CallOrRaise(IntPtr L, int handler, int argumentCount, int top)
    {
        InvokeOrRaise(L, handler, argumentCount, 0, top);
        if (handler > top) End(L, top);
    }

    public void End(IntPtr L, int top) => LuaApi.lua_settop_pushed(L, top);

    /// <summary>An argument or result that could not cross is logged like a script error; <paramref name="what"/> names it.</summary>
    public void Report(Exception e, string what) => Log.Error($"A Lua callback could not be called: {what} ({e.Message})");

    ~LuaCallback() => Env.DropCallback(Reference);
}
