namespace Engine;

/// <summary>
/// Marks what Lua scripts may reach. On a member (method, constructor, field, property) it exposes
/// that member; on a class, struct or enum it exposes every public member the type declares itself
/// (members it cannot bind are skipped), and an enum's values. Types are made reachable with
/// <c>LuaEnvironment.Register</c> or <c>RegisterAssembly</c>, under a table path equal to their
/// namespace and name (<c>Game.Util</c>).
/// </summary>
[AttributeUsage(
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Method |
    AttributeTargets.Constructor | AttributeTargets.Field | AttributeTargets.Property,
    Inherited = false)]
public sealed class LuaExposedAttribute : Attribute
{
    public LuaExposedAttribute() { }

    public LuaExposedAttribute(LuaAccess access) => Access = access;

    public LuaAccess Access { get; } = LuaAccess.ReadWrite;

    /// <summary>
    /// For a generic method: the type arguments scripts may use, one instantiation each. Scripts
    /// pass the type's table as the first argument: <c>obj:GetComponent(Engine.Camera)</c>.
    /// </summary>
    public Type[]? TypeArguments { get; init; }

    /// <summary>The name scripts see; the member's own name when not set.</summary>
    public string? Name { get; init; }
}
