namespace Lua;

/// <summary>
/// A script passed a value that a host parameter cannot take. The binding turns it into the Lua
/// error "bad argument #n to 'Member' (expected, got actual)".
/// </summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int luaIndex, string expected, string actual)
        : base($"{expected} expected, got {actual}")
    {
        LuaIndex = luaIndex;
        Expected = expected;
        Actual = actual;
    }

    /// <summary>The argument's position on the Lua stack (1 is the first argument, or self).</summary>
    public int LuaIndex { get; }

    public string Expected { get; }

    public string Actual { get; }
}

/// <summary>A method or property was used on a host object that is gone or of the wrong kind.</summary>
public sealed class LuaSelfException : Exception
{
    public LuaSelfException(string message) : base(message) { }
}
