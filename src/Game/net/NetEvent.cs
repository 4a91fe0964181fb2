using Engine;

namespace Game;

/// <summary>What a connection tells its script callback; the code is the callback's first argument.</summary>
[LuaExposed]
public enum NetEvent
{
    /// <summary>The connection has opened.</summary>
    Connect = 0,
    /// <summary>The connection reported an error; the packet's string is its text (opcode 1006).</summary>
    Exception = 1,
    /// <summary>One incoming packet is ready to be read.</summary>
    Read = 2,
    /// <summary>Never raised by the host.</summary>
    Write = 3,
    /// <summary>The server or the network closed the connection; the packet's opcode is the close status code.</summary>
    Close = 4,
}
