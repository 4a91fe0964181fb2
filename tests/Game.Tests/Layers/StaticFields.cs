using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests;

/// <summary>
/// The static fields of our assemblies, as the process reset must see them: which are state, and
/// a fingerprint of each value that two moments can be compared by.
/// </summary>
internal static class StaticFields
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags Instances = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A static field with the name a reader of the code knows it by (an auto-property or event by its own name).</summary>
    public sealed record Field(FieldInfo Info, MemberInfo Declared)
    {
        public string Name => $"{Info.DeclaringType!.FullName}.{Declared.Name}";
    }

    /// <summary>Every project under src/, loaded by its assembly name (folder = project = assembly).</summary>
    public static IReadOnlyList<Assembly> OurAssemblies { get; } = Directory.GetDirectories(Path.Combine(RepoPaths.Root, "src"))
        .Where(d => File.Exists(Path.Combine(d, Path.GetFileName(d) + ".csproj")))
        .Select(d => Assembly.Load(Path.GetFileName(d)))
        .OrderBy(a => a.GetName().Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>The fields a compiler writes for lambdas and iterators are skipped; auto-properties and events count as what they are.</summary>
    public static IEnumerable<Field> Of(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerGenerated(type)) continue;
            foreach (var f in type.GetFields(Statics))
            {
                if (f.IsLiteral) continue;
                if (!f.IsDefined(typeof(CompilerGeneratedAttribute))) yield return new Field(f, f);
                else if (f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                    yield return new Field(f, (MemberInfo?)type.GetProperty(f.Name[1..f.Name.IndexOf('>')], Statics) ?? f);
                else if (type.GetEvent(f.Name, Statics) is { } e) yield return new Field(f, e);
            }
        }
    }

    static bool IsCompilerGenerated(Type? t)
    {
        for (; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<')) return true;
        return false;
    }

    /// <summary>The reason a field is kept across resets, from its own mark or its class's; null when unmarked.</summary>
    public static string? KeptBecause(Field field)
    {
        if ((Mark(field.Declared) ?? Mark(field.Info)) is { } own) return own;
        for (var t = field.Info.DeclaringType; t is not null; t = t.DeclaringType)
            if (Mark(t) is { } ofClass) return ofClass;
        return null;

        // By name: the copies loaded in another load context carry the attribute of their own engine.
        static string? Mark(MemberInfo m) => m.GetCustomAttributesData()
            .FirstOrDefault(a => a.AttributeType.FullName == typeof(NotProcessStateAttribute).FullName)?.ConstructorArguments[0].Value as string;
    }

    /// <summary>A readonly field whose value can never change: no reset needed, no mark.</summary>
    public static bool IsConstant(Field field) =>
        field.Info.IsInitOnly && !field.Info.DeclaringType!.ContainsGenericParameters && IsImmutable(RuntimeType(field), new HashSet<Type>());

    /// <summary>
    /// A readonly array of immutable values (names, types, pairs of them): a table the code reads
    /// and never writes. It needs no mark, but its content is compared like any state, so a write
    /// into it shows.
    /// </summary>
    public static bool IsValueTable(Field field) =>
        field.Info.IsInitOnly && !field.Info.DeclaringType!.ContainsGenericParameters
        && RuntimeType(field) is { IsArray: true } array && IsImmutable(array.GetElementType()!, new HashSet<Type>());

    static Type RuntimeType(Field field) => field.Info.GetValue(null)?.GetType() ?? field.Info.FieldType;

    /// <summary>
    /// Values, delegates, types and members, expression trees, immutable collections, and
    /// classes and structs whose every field is readonly and immutable. Arrays never are: their
    /// items can be written.
    /// </summary>
    static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return true;
        if (t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(DateTimeOffset) || t == typeof(TimeSpan) || t == typeof(Guid)) return true;
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(System.Linq.Expressions.Expression).IsAssignableFrom(t)) return true;
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return true;
        // What the compiler makes of a collection expression given to a read-only interface.
        if (t.Name.StartsWith("<>z__ReadOnly", StringComparison.Ordinal)) return t.GetGenericArguments().All(a => IsImmutable(a, seen));
        // Options objects of the JSON library refuse changes once used.
        if (t == typeof(System.Text.Json.JsonSerializerOptions) || typeof(System.Text.Encodings.Web.TextEncoder).IsAssignableFrom(t)) return true;
        if (t.IsArray || t.IsInterface || t.IsAbstract && !t.IsSealed) return false;
        if (!seen.Add(t)) return true;
        bool isStruct = t.IsValueType;
        for (var level = t; level is not null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
            foreach (var f in level.GetFields(Instances))
                // A struct's own fields cannot change inside a readonly field, but what they point to can.
                if (!isStruct && !f.IsInitOnly || !IsImmutable(f.FieldType, seen)) return false;
        return true;
    }

    /// <summary>
    /// A text that differs when the value differs in a way a reset must undo: simple values by
    /// value, collections by count (and small tables of values by content), delegates by their
    /// targets, our own objects by their fields, other objects by their type.
    /// </summary>
    public static string Fingerprint(object? value, int depth = 3)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case Type type: return "type " + type.FullName;
            case Delegate d:
                return "delegate " + string.Join(", ", d.GetInvocationList().Select(x => $"{x.Method.DeclaringType?.FullName}.{x.Method.Name}"));
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal or DateTime or DateTimeOffset or TimeSpan or Guid || value.GetType().Namespace == "System.Numerics":
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case char c: return "'" + c + "'";
            case Array array when IsImmutable(array.GetType().GetElementType()!, new HashSet<Type>()):
                return $"[{string.Join(", ", array.Cast<object?>().Select(x => Fingerprint(x, 1)))}]";
        }
        var t = value.GetType();
        if (CountOf(value) is int count) return $"{Name(t)} count {count}";
        if (depth <= 0 || !IsOurs(t) && !t.IsValueType) return Name(t);
        var fields = new List<string>();
        for (var level = t; level is not null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
            foreach (var f in level.GetFields(Instances).OrderBy(f => f.Name, StringComparer.Ordinal))
                fields.Add($"{f.Name}={Fingerprint(f.GetValue(value), depth - 1)}");
        return $"{Name(t)} {{{string.Join("; ", fields)}}}";
    }

    static int? CountOf(object value)
    {
        if (value is ICollection c) return c.Count;
        var count = value.GetType().GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);
        return count?.PropertyType == typeof(int) && count.GetIndexParameters().Length == 0 ? (int)count.GetValue(value)! : null;
    }

    static bool IsOurs(Type t) => OurAssemblies.Any(a => a.GetName().Name == t.Assembly.GetName().Name);

    static string Name(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Name))}>"
        : t.FullName ?? t.Name;
}
