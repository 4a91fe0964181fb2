
namespace Lua;

/// <summary>Typed code run for one Lua-to-host call; returns the number of results it pushed.</summary>
internal delegate int LuaThunk(LuaEnvironment env, IntPtr L);
