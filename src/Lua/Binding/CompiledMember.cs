namespace Lua;

/// <summary>One callable form of a member, compiled: a method overload, a constructor, an accessor.</summary>
internal sealed class CompiledMember
{
    public required LuaThunk Thunk { get; init; }

    /// <summary>Lua arguments before the first parameter: 1 for self (or the class table of a constructor call).</summary>
    public required int SelfOffset { get; init; }

    /// <summary>The type whose object is self, for instance methods; null for static ones and constructors.</summary>
    public Type? SelfType { get; init; }

    /// <summary>Type arguments of a generic instantiation, passed first as type tables.</summary>
    public required Type[] TypeArguments { get; init; }

    /// <summary>Parameter types in Lua order (after self and the type arguments); out parameters are not passed.</summary>
    public required Type[] Parameters { get; init; }

    /// <summary>Parameters a call must pass (the rest have defaults).</summary>
    public required int Required { get; init; }

    public required int Results { get; init; }

    public bool HasOptional => Required < Parameters.Length;

    /// <summary>Every Lua argument the member takes, self and type arguments included.</summary>
    public int LuaArity => SelfOffset + TypeArguments.Length + Parameters.Length;
}
