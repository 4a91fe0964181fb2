using Engine;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Lua;

/// <summary>
/// The conversion rules as expressions: for a host type, the typed <see cref="LuaMarshal"/> call
/// that reads it from a stack slot or pushes it. Thunks and callback bodies are built from these.
/// </summary>
internal static class Conversions
{
    static readonly Type M = typeof(LuaMarshal);

    static MethodInfo Method(string name) => M.GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(M.Name, name);

    public static bool IsStringDictionary(Type t) =>
        t == typeof(Dictionary<string, string>) || t == typeof(IDictionary<string, string>) || t == typeof(IReadOnlyDictionary<string, string>);

    /// <summary>Whether a value of this type can cross at all (by-ref-like types and pointers cannot).</summary>
    public static bool CanCross(Type t) => !t.IsByRefLike && !t.IsPointer && !t.ContainsGenericParameters && t != typeof(TypedReference);

    public static Expression Read(Type t, Expression env, Expression L, Expression index)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is Type inner)
            return Expression.Condition(
                Expression.Call(Method(nameof(LuaMarshal.IsNil)), L, index),
                Expression.Default(t),
                Expression.Convert(Read(inner, env, L, index), t));
        // An enum reads as its underlying integer type, so a value beyond that type's range is an error.
        if (t.IsEnum) return Expression.Convert(Read(Enum.GetUnderlyingType(t), env, L, index), t);
        string? simple = Type.GetTypeCode(t) switch
        {
            TypeCode.Double => nameof(LuaMarshal.ReadDouble),
            TypeCode.Single => nameof(LuaMarshal.ReadSingle),
            TypeCode.Int64 => nameof(LuaMarshal.ReadInt64),
            TypeCode.Int32 => nameof(LuaMarshal.ReadInt32),
            TypeCode.UInt32 => nameof(LuaMarshal.ReadUInt32),
            TypeCode.Int16 => nameof(LuaMarshal.ReadInt16),
            TypeCode.UInt16 => nameof(LuaMarshal.ReadUInt16),
            TypeCode.Byte => nameof(LuaMarshal.ReadByte),
            TypeCode.SByte => nameof(LuaMarshal.ReadSByte),
            TypeCode.UInt64 => nameof(LuaMarshal.ReadUInt64),
            TypeCode.Boolean => nameof(LuaMarshal.ReadBoolean),
            TypeCode.String => nameof(LuaMarshal.ReadString),
            _ => null,
        };
        if (simple is not null) return Expression.Call(Method(simple), L, index);
        if (t == typeof(byte[])) return Expression.Call(Method(nameof(LuaMarshal.ReadBytes)), L, index);
        int kind = ValueKinds.IndexOf(t);
        if (kind >= 0) return Expression.Call(Method("Read" + ValueKinds.Names[kind]), L, index);
        if (IsStringDictionary(t)) return Expression.Convert(Expression.Call(Method(nameof(LuaMarshal.ReadStringDictionary)), L, index), t);
        if (t == typeof(string[])) return Expression.Call(Method(nameof(LuaMarshal.ReadStringArray)), env, L, index);
        if (t == typeof(object[])) return Expression.Call(Method(nameof(LuaMarshal.ReadObjectArray)), env, L, index);
        if (t == typeof(Type)) return Expression.Call(Method(nameof(LuaMarshal.ReadType)), env, L, index);
        if (t == typeof(object)) return Expression.Call(Method(nameof(LuaMarshal.ReadAny)), env, L, index);
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(Method(nameof(LuaMarshal.ReadDelegate)).MakeGenericMethod(t), env, L, index);
        if (t.IsValueType) return Expression.Call(Method(nameof(LuaMarshal.ReadStruct)).MakeGenericMethod(t), env, L, index);
        return Expression.Call(Method(nameof(LuaMarshal.ReadObject)).MakeGenericMethod(t), env, L, index);
    }

    /// <summary>
    /// The object a member is used on, as <see cref="LuaMarshal.ReadSelf{T}"/> reads it. The type
    /// test is compiled into the thunk, where the type is exact (for a sealed class one compare,
    /// where the shared generic code looks the type up on every call), and the check for a
    /// destroyed engine object is left out for types that no engine object can have.
    /// </summary>
    public static Expression ReadSelf(Type t, Expression env, Expression L)
    {
        var one = Expression.Constant(1);
        if (t.IsValueType) return Expression.Call(Method(nameof(LuaMarshal.ReadStruct)).MakeGenericMethod(t), env, L, one);
        var self = Expression.Variable(t, "self");
        var read = Expression.Assign(self, Expression.Coalesce(
            Expression.TypeAs(Expression.Call(Method(nameof(LuaMarshal.HostObjectAt)), env, L, one), t),
            Expression.Call(Method(nameof(LuaMarshal.WrongSelf)).MakeGenericMethod(t), env, L, one)));
        return MayBeEngineObject(t)
            ? Expression.Block(t, [self], read, Expression.Call(Method(nameof(LuaMarshal.CheckAlive)), self), self)
            : Expression.Block(t, [self], read);
    }

    public static Expression Push(Type t, Expression env, Expression L, Expression value)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is not null)
            return Expression.Call(Method(nameof(LuaMarshal.PushAny)), env, L, Expression.Convert(value, typeof(object)));
        if (t.IsEnum)
            return Expression.Call(Method(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double:
            case TypeCode.Single:
            case TypeCode.Decimal:
                return Expression.Call(Method(nameof(LuaMarshal.PushDouble)), L, Expression.Convert(value, typeof(double)));
            case TypeCode.Int64:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.Char:
                return Expression.Call(Method(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(value, typeof(long)));
            case TypeCode.UInt64:
                return Expression.Call(Method(nameof(LuaMarshal.PushUInt64)), L, value);
            case TypeCode.Boolean:
                return Expression.Call(Method(nameof(LuaMarshal.PushBoolean)), L, value);
            case TypeCode.String:
                return Expression.Call(Method(nameof(LuaMarshal.PushString)), L, value);
        }
        if (t == typeof(byte[])) return Expression.Call(Method(nameof(LuaMarshal.PushBytes)), L, value);
        int kind = ValueKinds.IndexOf(t);
        if (kind >= 0) return Expression.Call(Method("Push" + ValueKinds.Names[kind]), env, L, value);
        if (typeof(IEnumerable<KeyValuePair<string, string>>).IsAssignableFrom(t) && (IsStringDictionary(t) || t.IsAssignableTo(typeof(IDictionary<string, string>))))
            return Expression.Call(Method(nameof(LuaMarshal.PushStringDictionary)), L, Expression.Convert(value, typeof(IEnumerable<KeyValuePair<string, string>>)));
        if (t == typeof(Type)) return Expression.Call(Method(nameof(LuaMarshal.PushType)), env, L, value);
        if (typeof(Delegate).IsAssignableFrom(t)) return Expression.Call(Method(nameof(LuaMarshal.PushDelegate)), env, L, Expression.Convert(value, typeof(Delegate)));
        if (t == typeof(object) || t == typeof(ValueType) || t.IsInterface)
            return Expression.Call(Method(nameof(LuaMarshal.PushAny)), env, L, Expression.Convert(value, typeof(object)));
        // The type decides whether the object may be an engine object, so the compiled code tests it only where it can be.
        if (typeof(EngineObject).IsAssignableFrom(t))
            return Expression.Call(Method(nameof(LuaMarshal.PushEngineObject)), env, L, Expression.Convert(value, typeof(EngineObject)));
        if (!MayBeEngineObject(t))
            return Expression.Call(Method(nameof(LuaMarshal.PushPlainObject)), env, L, Expression.Convert(value, typeof(object)));
        return Expression.Call(Method(nameof(LuaMarshal.PushObject)), env, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>Whether a value of a (reference) type can be an engine object.</summary>
    static bool MayBeEngineObject(Type t) => t.IsInterface || t.IsAssignableFrom(typeof(EngineObject)) || typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>
    /// Whether pushing a value of this type can never throw: numbers, booleans, enums, strings,
    /// bytes, vectors and colours, and host objects (<see cref="LuaMarshal.PushObject"/> never
    /// throws). Untyped values, nullables and dictionaries can.
    /// </summary>
    public static bool PushCannotThrow(Type t)
    {
        if (t.IsEnum || t.IsPrimitive || t == typeof(string) || t == typeof(byte[]) || t == typeof(decimal) || ValueKinds.IndexOf(t) >= 0) return true;
        if (t == typeof(object) || t == typeof(ValueType) || t.IsInterface || t.IsValueType) return false;
        if (typeof(IEnumerable<KeyValuePair<string, string>>).IsAssignableFrom(t)) return false;
        return true; // classes, delegates and types push as host objects or their Lua values
    }

    /// <summary>Arrays that a script passes as a sequence table ({a, b}): of strings, or of any values.</summary>
    public static bool ReadsFromTable(Type t) => t == typeof(string[]) || t == typeof(object[]);

    /// <summary>Whether reading a Lua value as this type can never throw (anything is a boolean or an object).</summary>
    public static bool ReadCannotThrow(Type t) => t == typeof(bool) || t == typeof(object);

    // --- overload matching ---------------------------------------------------------------
    /// <summary>
    /// How well a Lua argument fits a parameter type: 0 not at all, 1 by conversion, 2 exactly.
    /// An integer fits an integer type only within its range (<paramref name="integer"/> is its value).
    /// </summary>
    public static int Fit(Type t, int luaType, bool isInteger, long integer, object? hostObject, int valueKind, Type? typeTable)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
        {
            if (luaType <= 0) return 2;
            t = underlying;
        }
        if (t == typeof(object)) return 1;
        switch (luaType)
        {
            case -1:
            case 0: // none, nil
                return !t.IsValueType ? 1 : 0;
            case 1:
                return t == typeof(bool) ? 2 : 0;
            case 3:
                if (t.IsEnum) return 2;
                return Type.GetTypeCode(t) switch
                {
                    TypeCode.Double or TypeCode.Single or TypeCode.Decimal => isInteger ? 1 : 2,
                    TypeCode.Int64 or TypeCode.UInt64 => isInteger ? 2 : 0,
                    TypeCode.Int32 => isInteger && integer is >= int.MinValue and <= int.MaxValue ? 2 : 0,
                    TypeCode.UInt32 => isInteger && integer is >= 0 and <= uint.MaxValue ? 2 : 0,
                    TypeCode.Int16 => isInteger && integer is >= short.MinValue and <= short.MaxValue ? 2 : 0,
                    TypeCode.UInt16 => isInteger && integer is >= 0 and <= ushort.MaxValue ? 2 : 0,
                    TypeCode.Byte => isInteger && integer is >= 0 and <= byte.MaxValue ? 2 : 0,
                    TypeCode.SByte => isInteger && integer is >= sbyte.MinValue and <= sbyte.MaxValue ? 2 : 0,
                    TypeCode.String => 1,
                    _ => 0,
                };
            case 4:
                if (t == typeof(string)) return 2;
                return t == typeof(byte[]) ? 1 : 0;
            case 5:
                if (t == typeof(Type)) return typeTable is not null ? 2 : 0;
                if (IsStringDictionary(t) || ReadsFromTable(t)) return 2;
                return ValueKinds.IndexOf(t) >= 0 ? 1 : 0;
            case 6:
                return typeof(Delegate).IsAssignableFrom(t) ? 2 : 0;
            case 7:
                if (valueKind >= 0) return ValueKinds.Types[valueKind] == t ? 2 : 0;
                if (hostObject is null) return !t.IsValueType ? 1 : 0;
                return t.IsInstanceOfType(hostObject) ? 2 : 0;
            default:
                return 0;
        }
    }
}
