using Engine;

namespace Game;

/// <summary>
/// A key that went down this frame, by its key code's name ("A", "Space", "Escape"). A Lua
/// function's error comes back to the resource manager, which reports it and ends that frame's step.
/// </summary>
[LuaCallbackRaises]
public delegate void onKeyDown(string key);
