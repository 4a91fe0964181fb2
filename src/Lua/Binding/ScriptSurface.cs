/*
 * Turns what scripts can reach into sorted text lines, by reflecting over the exposed members of
 * the registered types. Of walks the type tables first, then the marked types without a table in
 * the same assemblies, and last the callback types. One line set and one callback set travel
 * through the helpers: Name adds each delegate type it renders to the callback set, so Of can
 * describe callbacks only after the rest has been rendered. Signature, Value and Access build the
 * part of a line after the member's name.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Lua;

/// <summary>
/// Everything scripts can reach in an environment, by the binding's own exposure rules: one line
/// per type table, member, enum value and callback type, sorted. The forms:
/// <code>
/// Engine.SceneObject : Engine.EngineObject        a type (" (enum)", " (value x y z)", " (list)", " (object)" for one with no table)
/// Engine.SceneObject(name: string)                its constructor (calling the table)
/// Engine.EngineObject.Destroy(o: Engine.EngineObject)    a static function
/// Engine.Time.TimeScale: number [static]          a static value ([static, read-only], [static, write-only])
/// Engine.SceneObject:SetActive(value: boolean)    a method
/// Engine.SceneObject.Name: string                 a value of each object ([read-only], [write-only])
/// Engine.KeyCode.Space = 32                       an enum value
/// Game.HttpCallBackFunc = function(obj: any, ...)  a callback type: the Lua function scripts give
/// </code>
/// Optional parameters show their default ("= nil"), out parameters come back as extra results,
/// generic methods take the type's table first.
/// </summary>
internal static class ScriptSurface
{
    public static IReadOnlyList<string> Of(LuaEnvironment env)
    {
        // A set, so two overloads that render to the same text give one line; ordinal comparison
        // keeps the order the same under every culture.
        var lines = new SortedSet<string>(StringComparer.Ordinal);
        var callbacks = new HashSet<Type>();
        var tables = env.Types.Tables;
        var withTable = tables.Select(t => t.Type).ToHashSet();
        foreach (var table in tables)
        {
            lines.Add(table.Path + Kind(table.Type, hasTable: true));
            DescribeStatics(table, lines, callbacks);
            DescribeObjects(table.Type, table.Path, lines, callbacks);
        }
        // Objects of a marked type reach scripts through any member that returns one, table or not.
        foreach (var type in tables.Select(t => t.MembersOf.Assembly).Distinct().SelectMany(a => a.GetTypes()))
        {
            // Types with a table were described in the loop above; enums have no members of their
            // own to list here, and an open generic definition is not the type of any object.
            if (withTable.Contains(type) || type.IsGenericTypeDefinition || type.IsEnum || !ExposedMembers.IsMarked(type)) continue;
            // The heading is added only if describing the type added a line, so a marked type that
            // declares nothing new stays out of the list.
            int before = lines.Count;
            DescribeObjects(type, TypeNames.PathOf(type), lines, callbacks);
            if (lines.Count > before) lines.Add(TypeNames.PathOf(type) + Kind(type, hasTable: false));
        }
        var described = new HashSet<Type>();
        // Rendering one callback's signature can add further delegate types to the set, so the
        // difference is taken afresh on each pass until nothing is left. An Action taking another
        // delegate brings that one in, and it is described on a later pass.
        while (callbacks.Except(described).FirstOrDefault() is { } callback)
        {
            described.Add(callback);
            // Invoke exists on every concrete delegate type, and Name keeps the abstract Delegate
            // and MulticastDelegate out of the set.
            var invoke = callback.GetMethod("Invoke")!;
            lines.Add($"{DelegateName(callback, callbacks)} = function{Signature(invoke, callbacks)}");
        }
        return lines.ToList();
    }

    static string Kind(Type t, bool hasTable)
    {
        int value = ValueKinds.IndexOf(t);
        if (value >= 0)
        {
            var (components, _) = ValueKinds.Shape(ValueKinds.Tags[value]);
            // Each letter but the last brings a space, hence components * 2 - 1 characters: 3
            // components take 5, "x y z", and 2 take 3, "x y".
            string letters = ValueKinds.Tags[value] == BoxTag.Color ? "r g b a" : "x y z w"[..(components * 2 - 1)];
            return $" (value {letters})";
        }
        if (t.IsEnum) return " (enum)";
        // A base is named only if it adds something for scripts: object, ValueType and bases from
        // System namespaces are dropped. A base with no namespace is kept, because null differs
        // from true.
        var kind = t.BaseType is { } b && b != typeof(object) && b != typeof(ValueType) && b.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
            ? " : " + TypeNames.PathOf(b) : "";
        if (typeof(IList).IsAssignableFrom(t)) kind += " (list)";
        if (!hasTable) kind += " (object)";
        return kind;
    }

    static void DescribeStatics(TypeRegistry.TypeTable table, SortedSet<string> lines, HashSet<Type> callbacks)
    {
        if (table.Type.IsEnum)
        {
            // Converting to the underlying type makes the line show the number; the enum value
            // itself would print as its name.
            var underlying = Enum.GetUnderlyingType(table.Type);
            foreach (var name in Enum.GetNames(table.Type))
                lines.Add($"{table.Path}.{name} = {Convert.ChangeType(Enum.Parse(table.Type, name), underlying, CultureInfo.InvariantCulture)}");
            return;
        }
        // Statics come from MembersOf, which can be another type than the one the table stands
        // for, just as BuildTypeTable takes them.
        if (Members(table.MembersOf) is not { } members)
        {
            lines.Add($"{table.Path} [cannot be used from Lua]");
            return;
        }
        foreach (var c in members.Constructors)
            lines.Add(table.Path + Signature(c, callbacks));
        foreach (var (name, methods) in members.StaticMethods)
            foreach (var m in methods)
                lines.Add($"{table.Path}.{name}{Signature(m, callbacks)}");
        foreach (var (name, value) in members.StaticValues)
            lines.Add($"{table.Path}.{name}: {Value(value, callbacks)}{Access(value, "static")}");
    }

    static void DescribeObjects(Type type, string path, SortedSet<string> lines, HashSet<Type> callbacks)
    {
        // Enums and the built-in value kinds get no lines for object members; their heading and
        // statics are all that is listed.
        if (type.IsEnum || ValueKinds.IndexOf(type) >= 0) return;
        if (Members(type) is not { } members)
        {
            lines.Add($"{path} [its objects cannot be used from Lua]");
            return;
        }
        // A base type's members are listed under the base.
        foreach (var (name, methods) in members.InstanceMethods)
            foreach (var m in methods.Where(m => m.DeclaringType == type))
                lines.Add($"{path}:{name}{Signature(m, callbacks)}");
        foreach (var (name, value) in members.InstanceValues.Where(v => v.Value.Member.DeclaringType == type))
            lines.Add($"{path}.{name}: {Value(value, callbacks)}{Access(value, null)}");
    }

    /// <summary>
    /// Gives null for a type that cannot be bound, so the listing carries one line saying so and
    /// goes on with the other types. Other exceptions still end the listing.
    /// </summary>
    static ExposedMembers? Members(Type type)
    {
        try
        {
            return ExposedMembers.Of(type);
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    static string Value(ExposedMembers.Accessors value, HashSet<Type> callbacks) => Name(value.Member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => typeof(object),
    }, callbacks);

    static string Access(ExposedMembers.Accessors value, string? first)
    {
        var tags = new List<string>();
        if (first is not null) tags.Add(first);
        // Tested before CanRead, so the two tags never appear together. A static value without a
        // setter gives " [static, read-only]".
        if (!value.CanWrite) tags.Add("read-only");
        else if (!value.CanRead) tags.Add("write-only");
        return tags.Count == 0 ? "" : $" [{string.Join(", ", tags)}]";
    }

    /// <summary>"(name: type, ...)" and ": results"; a generic method's type arguments come first, as the tables scripts pass.</summary>
    static string Signature(MethodBase method, HashSet<Type> callbacks)
    {
        var parts = new List<string>();
        if (method.IsGenericMethod) parts.AddRange(method.GetGenericArguments().Select(TypeNames.PathOf));
        // Results are listed in the order the compiled thunk pushes them: the return value, then
        // ref and out parameters as declared. A constructor has no ReturnType, so it shows no
        // result.
        var results = new List<string>();
        if (method is MethodInfo { ReturnType: var r } && r != typeof(void)) results.Add(Name(r, callbacks));
        foreach (var p in method.GetParameters())
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef) results.Add(Name(type, callbacks));
            // An out parameter is a result only, while a ref one is both argument and result. For
            // bool TryGet(string key, out int value) this gives "(key: string): boolean, integer".
            if (p.IsOut) continue;
            string part = $"{p.Name}: {Name(type, callbacks)}";
            // Comes before the default check because a params array left out arrives empty, not as
            // nil.
            if (p.GetCustomAttribute<ParamArrayAttribute>() is not null) part += " = {}";
            else if (p.HasDefaultValue || p.IsOptional) part += " = " + Literal(p.HasDefaultValue ? p.DefaultValue : null);
            parts.Add(part);
        }
        return $"({string.Join(", ", parts)})" + (results.Count == 0 ? "" : ": " + string.Join(", ", results));
    }

    /// <summary>
    /// The Enum arm must stand before IFormattable, which enums also implement and which would
    /// print the name instead of the number. The invariant culture keeps 0.5 from becoming "0,5".
    /// </summary>
    static string Literal(object? value) => value switch
    {
        null => "nil",
        string s => '"' + s + '"',
        bool b => b ? "true" : "false",
        Enum e => Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture).ToString()!,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "nil",
    };

    /// <summary>A host type as scripts meet it.</summary>
    static string Name(Type t, HashSet<Type> callbacks)
    {
        // Unwraps first, so the checks below see the inner type: int? becomes "integer or nil".
        if (Nullable.GetUnderlyingType(t) is { } inner) return Name(inner, callbacks) + " or nil";
        int value = ValueKinds.IndexOf(t);
        if (value >= 0) return "Engine." + ValueKinds.Names[value];
        // Must come before GetTypeCode, which reports an enum's underlying type and would turn
        // every enum into "integer".
        if (t.IsEnum) return TypeNames.PathOf(t);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return "boolean";
            case TypeCode.String: return "string";
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal: return "number";
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Char: return "integer";
        }
        if (t == typeof(object)) return "any";
        // Stands before the array cases below, so that byte[] keeps its own name instead of being
        // shown as a table or array of integers.
        if (t == typeof(byte[])) return "bytes";
        if (t == typeof(Type)) return "type";
        if (Conversions.ReadsFromTable(t)) return "{" + Name(t.GetElementType()!, callbacks) + "}";
        if (t == typeof(Dictionary<string, string>)) return "{[string]: string}";
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            // The side effect Of relies on: a delegate met anywhere in a signature gets its own
            // line later.
            callbacks.Add(t);
            return DelegateName(t, callbacks);
        }
        // Reached only by arrays that Conversions does not read from a Lua table; those that it
        // does are shown in braces above.
        if (t.IsArray) return Name(t.GetElementType()!, callbacks) + "[]";
        if (t.IsGenericType) return GenericName(t) + Arguments(t, callbacks);
        return TypeNames.PathOf(t);
    }

    static string DelegateName(Type t, HashSet<Type> callbacks) => t.IsGenericType ? GenericName(t) + Arguments(t, callbacks) : TypeNames.PathOf(t);

    /// <summary>The library's collections and delegates by their short names ("IReadOnlyList", "Action"), ours by their path.</summary>
    static string GenericName(Type t)
    {
        var definition = t.GetGenericTypeDefinition();
        var name = definition.Namespace?.StartsWith("System", StringComparison.Ordinal) == true ? definition.Name : TypeNames.PathOf(definition);
        // Cuts the arity mark from the reflection name: "Dictionary`2" becomes "Dictionary", and
        // Arguments then adds the types in angle brackets.
        return name.Split('`')[0];
    }

    /// <summary>
    /// Goes back through Name for each argument, so a delegate nested inside another generic type
    /// is also added to the callbacks.
    /// </summary>
    static string Arguments(Type t, HashSet<Type> callbacks) => "<" + string.Join(", ", t.GetGenericArguments().Select(a => Name(a, callbacks))) + ">";
}
