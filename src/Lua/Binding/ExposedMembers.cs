/*
 * Decides by reflection which members of a host type scripts can reach, and under which names. Of
 * walks from the type up through its base types, filters each declared member by its LuaExposed
 * mark or its type's, and hands the survivors to Add, which sorts them into the tables. A member
 * that cannot cross to Lua raises NotSupportedException on the way: this drops it quietly if only
 * the type is marked, but reaches the caller of Of if the member itself is marked. IsMarked looks
 * at a type's own declarations only, not at its bases.
 */
using System.Collections.Frozen;
using Engine;
using System.Reflection;

namespace Lua;

/// <summary>The members of one type that scripts may reach, sorted by kind and Lua name.</summary>
internal sealed class ExposedMembers
{
    /// <summary>
    /// Overloads share one list under their Lua name, those of the derived type ahead of those of
    /// its bases.
    /// </summary>
    public readonly Dictionary<string, List<MethodBase>> InstanceMethods = new();
    public readonly Dictionary<string, List<MethodBase>> StaticMethods = new();
    public readonly List<ConstructorInfo> Constructors = new();
    public readonly Dictionary<string, Accessors> InstanceValues = new();
    public readonly Dictionary<string, Accessors> StaticValues = new();

    /// <summary>A field or property with what scripts may do with it.</summary>
    public readonly record struct Accessors(MemberInfo Member, bool CanRead, bool CanWrite);

    public bool IsEmpty => InstanceMethods.Count == 0 && StaticMethods.Count == 0 && Constructors.Count == 0 && InstanceValues.Count == 0 && StaticValues.Count == 0;

    /// <summary>
    /// Of climbs the base types itself, so DeclaredOnly keeps inherited members from being
    /// collected again at each level. NonPublic is needed because a marked member may be private.
    /// </summary>
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Matched by name alone, so overrides and further overloads, such as a ToString with a format,
    /// stay hidden too unless marked themselves.
    /// </summary>
    static readonly FrozenSet<string> s_objectMembers = new[] { "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone" }.ToFrozenSet();

    /// <summary>
    /// Collects marked members of the type and its base types (the derived declaration first).
    /// With <paramref name="staticsOfBases"/> false, static members come from the type itself only.
    /// </summary>
    public static ExposedMembers Of(Type type, bool staticsOfBases = false)
    {
        var result = new ExposedMembers();
        if (type.IsEnum) return result; // its values go into the type table as numbers
        for (var level = type; level is not null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            // The mark is read without inheritance: marking a derived class does not expose the
            // unmarked members of its base.
            bool whole = level.GetCustomAttribute<LuaExposedAttribute>(false) is not null;
            bool ownLevel = level == type;
            foreach (var member in level.GetMembers(Declared))
            {
                var mark = member.GetCustomAttribute<LuaExposedAttribute>(false);
                bool explicitly = mark is not null;
                if (mark is null)
                {
                    // An unmarked member needs a marked declaring type, must be public and must
                    // not be hidden; a mark of its own skips all three tests.
                    if (!whole || !IsPublic(member) || IsHidden(member)) continue;
                    mark = new LuaExposedAttribute();
                }
                if (IsStatic(member) && !ownLevel && !staticsOfBases) continue;
                try
                {
                    result.Add(member, mark, explicitly);
                }
                catch (NotSupportedException) when (!explicitly)
                {
                    // A whole-type mark skips what cannot cross; a member mark must be bindable.
                }
            }
        }
        return result;
    }

    void Add(MemberInfo member, LuaExposedAttribute mark, bool explicitly)
    {
        string name = mark.Name ?? member.Name;
        switch (member)
        {
            case ConstructorInfo c:
                // Reflection also lists the type initializer, which nobody can call to make an
                // object.
                if (c.IsStatic) return;
                CheckCrossable(c);
                // An abstract class cannot be created, so its constructors are checked but not
                // offered.
                if (!c.DeclaringType!.IsAbstract) Constructors.Add(c);
                break;
            case MethodInfo m:
                if (m.IsGenericMethodDefinition)
                {
                    var arguments = mark.TypeArguments;
                    if (arguments is null || arguments.Length == 0)
                        throw new NotSupportedException($"{m.DeclaringType!.Name}.{m.Name} is generic: list the type arguments scripts may use in TypeArguments.");
                    int arity = m.GetGenericArguments().Length;
                    // Type arguments are taken in groups of the method's arity: for arity 2, four
                    // listed types give two instantiations, both added as overloads of the same
                    // name. A leftover shorter than a group is ignored.
                    for (int i = 0; i + arity <= arguments.Length; i += arity)
                        AddMethod(name, m.MakeGenericMethod(arguments[i..(i + arity)]));
                }
                else
                {
                    AddMethod(name, m);
                }
                break;
            case FieldInfo f:
                if (!Conversions.CanCross(f.FieldType)) throw new NotSupportedException(f.Name);
                // Constants and readonly fields stay read-only whatever access the mark grants.
                bool fieldWritable = !f.IsInitOnly && !f.IsLiteral && mark.Access != LuaAccess.ReadOnly;
                (f.IsStatic ? StaticValues : InstanceValues)[name] = new Accessors(f, mark.Access != LuaAccess.WriteOnly, fieldWritable);
                break;
            case PropertyInfo p:
                // Indexers are refused because Accessors has no place for index arguments.
                if (p.GetIndexParameters().Length > 0 || !Conversions.CanCross(p.PropertyType)) throw new NotSupportedException(p.Name);
                // A non-public getter is usable only when the property itself is marked. A wholly
                // private property with a mark can thus be both read and written.
                bool canRead = mark.Access != LuaAccess.WriteOnly && p.GetMethod is { } g && (g.IsPublic || explicitly);
                // A setter narrower than its getter ("{ get; private set; }") keeps the value the class's own:
                // marking the property exposes what its public face allows, not its private writer.
                bool canWrite = mark.Access != LuaAccess.ReadOnly && p.SetMethod is { } s
                    && (s.IsPublic || (explicitly && !(p.GetMethod?.IsPublic ?? false)));
                // A write-only property has no getter, so the setter tells whether it is static.
                bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                (isStatic ? StaticValues : InstanceValues)[name] = new Accessors(p, canRead, canWrite);
                break;
        }
    }

    void AddMethod(string name, MethodInfo m)
    {
        // Checking before the table is touched means a refused method leaves no empty list behind,
        // which would make IsEmpty false.
        CheckCrossable(m);
        var table = m.IsStatic ? StaticMethods : InstanceMethods;
        if (!table.TryGetValue(name, out var list)) table[name] = list = new List<MethodBase>();
        list.Add(m);
    }

    static void CheckCrossable(MethodBase m)
    {
        foreach (var p in m.GetParameters())
        {
            // A ref or out parameter is judged by the type it refers to. A params object[] passes,
            // while a params int[] is refused.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // A params array reaches scripts as one table argument, so only arrays read from a table.
            if (!Conversions.CanCross(t) || (p.GetCustomAttribute<ParamArrayAttribute>() is not null && !Conversions.ReadsFromTable(t)))
                throw new NotSupportedException($"{m.DeclaringType!.Name}.{m.Name}: parameter {p.Name} cannot cross to Lua.");
        }
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !Conversions.CanCross(mi.ReturnType))
            throw new NotSupportedException($"{m.DeclaringType!.Name}.{m.Name}: its result cannot cross to Lua.");
    }

    /// <summary>
    /// One public accessor is enough to make a property public here; Add then decides about reading
    /// and writing separately.
    /// </summary>
    static bool IsPublic(MemberInfo m) => m switch
    {
        MethodBase b => b.IsPublic,
        FieldInfo f => f.IsPublic,
        PropertyInfo p => (p.GetMethod?.IsPublic ?? false) || (p.SetMethod?.IsPublic ?? false),
        _ => false,
    };

    /// <summary>
    /// Property accessors and operators carry special names and are left out, the properties being
    /// collected on their own. Constructors have special names as well, hence their exemption.
    /// </summary>
    static bool IsHidden(MemberInfo m) => m switch
    {
        MethodBase b => b.IsSpecialName && b is not ConstructorInfo || s_objectMembers.Contains(b.Name),
        FieldInfo f => f.IsSpecialName,
        PropertyInfo => false,
        _ => true,
    };

    /// <summary>
    /// Constructors count as static so that, with staticsOfBases false, those of a base type are
    /// not offered for the derived one.
    /// </summary>
    static bool IsStatic(MemberInfo m) => m switch
    {
        MethodBase b => b.IsStatic || b is ConstructorInfo,
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    /// <summary>Whether the type (or one of its members) carries the mark.</summary>
    public static bool IsMarked(Type t) =>
        t.GetCustomAttribute<LuaExposedAttribute>(false) is not null ||
        t.GetMembers(Declared).Any(m => m.GetCustomAttribute<LuaExposedAttribute>(false) is not null);
}
