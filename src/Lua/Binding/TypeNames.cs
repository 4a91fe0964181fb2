namespace Lua;

/// <summary>The names scripts see for host types: the table path, "Game.Util".</summary>
internal static class TypeNames
{
    /// <summary>The table path of a registered type: its namespace and name, nested types under their outer type.</summary>
    public static string PathOf(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    public static string Of(Type? t)
    {
        if (t is null) return "nil";
        int kind = ValueKinds.IndexOf(t);
        if (kind >= 0) return "Engine." + ValueKinds.Names[kind];
        if (t == typeof(string)) return "string";
        if (t == typeof(byte[])) return "string of bytes";
        if (t.IsPrimitive || t.IsEnum) return "number";
        if (t.IsGenericType) return t.Name[..t.Name.IndexOf('`')];
        return (t.FullName ?? t.Name).Replace('+', '.');
    }
}
