
namespace Lua;

/// <summary>One host function as Lua sees it: the environment, its thunk and its name for messages.</summary>
internal sealed class HostFunction(LuaEnvironment env, LuaThunk thunk, string name, int selfOffset)
{
    public readonly LuaEnvironment Env = env;
    public readonly LuaThunk Thunk = thunk;
    public readonly string Name = name;

    /// <summary>1 for instance members (self is Lua argument 1), so messages count arguments as the script wrote them.</summary>
    public readonly int SelfOffset = selfOffset;
}
