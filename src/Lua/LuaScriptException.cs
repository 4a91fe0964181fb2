namespace Lua;

/// <summary>A Lua error that reached the host: a chunk that failed to load or raised while running.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaTraceback) : base(message) => LuaTraceback = luaTraceback;

    /// <summary>The Lua stack at the error ("stack traceback: ..."), empty when none was taken.</summary>
    public string LuaTraceback { get; }
}
