using Engine;

namespace Game;

/// <summary>
/// The scripts' per-frame callback. A Lua function's error comes back to the resource manager,
/// which reports it and skips the rest of that frame's step.
/// </summary>
[LuaCallbackRaises]
public delegate void LuaUpdateFunc();
