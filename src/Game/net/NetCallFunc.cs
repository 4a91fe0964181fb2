using Engine;

namespace Game;

/// <summary>
/// The receiver of every event of a connection: the <see cref="NetEvent"/> code and the
/// connection's one receive packet, which is reloaded for the next event, so it is read inside
/// the call. A Lua function's error comes back to the connection, which logs it and goes on.
/// </summary>
[LuaCallbackRaises]
public delegate void NetCallFunc(int index, GamePacket packet);
