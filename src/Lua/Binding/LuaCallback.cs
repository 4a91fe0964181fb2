using Engine.Scripting.Native;

namespace Engine.Scripting.Binding;

/// <summary>
/// The Lua function behind a typed host delegate. The delegate's compiled body pushes its
/// arguments between <see cref="Begin"/> and <see cref="Invoke"/>; a Lua error is logged with its
/// traceback and the delegate returns the default value. When the delegate is collected, the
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

    /// <summary>Pushes the message handler and the function; returns the stack top to restore, or -1.</summary>
    public int Begin(int argumentCount, out IntPtr L)
    {
        L = Env.StateForCallbacks;
        if (L == IntPtr.Zero) return -1;
        // Outside host calls the state has its free minimum; inside one, make room.
        if ((Env.CurrentState != IntPtr.Zero || argumentCount > 16) && LuaApi.lua_checkstack(L, argumentCount + 4) == 0) return -1;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Env.HandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        return top;
    }

    /// <summary>Calls the function with the pushed arguments; false when it raised an error (logged).</summary>
    public bool Invoke(IntPtr L, int top, int argumentCount, int resultCount)
    {
        if (LuaApi.PCall(L, argumentCount, resultCount, top + 1) == LuaApi.Ok) return true;
        Env.LogScriptError(L, -1, "callback");
        return false;
    }

    public void End(IntPtr L, int top) => LuaApi.lua_settop_pushed(L, top);

    /// <summary>An argument or result that could not cross is logged like a script error.</summary>
    public void Report(Exception e) => Log.Error($"A Lua callback could not be called: {e.Message}");

    ~LuaCallback() => Env.DropCallback(Reference);
}
