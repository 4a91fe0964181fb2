namespace Engine;

/// <summary>What a script may do with an exposed field or property.</summary>
public enum LuaAccess
{
    /// <summary>Read and write, as far as the member itself allows.</summary>
    ReadWrite,
    ReadOnly,
    WriteOnly,
}
