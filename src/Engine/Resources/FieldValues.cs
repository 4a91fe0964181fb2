/*
 * Fills the public members of an object from JSON by reflection. Apply finds each JSON property's
 * member with FindMember, has Convert turn the value into the member's declared type, and assigns
 * it; Convert calls itself for list and array elements and Apply for nested objects. A value that
 * is refused is logged and skipped, so the properties after it are still set. ObjectTemplate calls
 * Apply only once the objects and components of a copy exist, which lets a reference point at
 * something listed later in the template. No state is kept here: resolved assets are collected in
 * the TemplateContext passed along.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Sets public fields and writable properties of an object from a JSON object, converting
/// each value to the member's type: numbers, strings, booleans, enums (name or number),
/// vectors and rotations (arrays; a rotation is Euler degrees), colours ("#RRGGBBAA" or an
/// array), lists and arrays, nested plain objects, references to objects of the same template
/// ({"$ref": path}) and to assets ({"$asset": location}); a shader may also be named ("Unlit/Dye").
/// </summary>
public static class FieldValues
{
    /// <summary>
    /// A refused value leaves the member as it was, and values set before it stay set. Properties
    /// are applied in document order, so a name given twice ends with its last value. If the JSON
    /// is not an object, EnumerateObject throws outside the try: for a nested value the outer Apply
    /// catches that and logs it against its own member.
    /// </summary>
    public static void Apply(object target, JsonElement fields, TemplateContext? context)
    {
        var type = target.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            var member = FindMember(type, p.Name);
            if (member is null)
            {
                Log.Warning($"{type.Name} has no field \"{p.Name}\"; the value is ignored.");
                continue;
            }
            try
            {
                switch (member)
                {
                    case FieldInfo f: f.SetValue(target, Convert(p.Value, f.FieldType, context)); break;
                    case PropertyInfo prop: prop.SetValue(target, Convert(p.Value, prop.PropertyType, context)); break;
                }
            }
            catch (Exception e) when (IsRefusedValue(e))
            {
                Log.Warning($"{type.Name}.{p.Name}: {e.Message}");
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner && IsRefusedValue(inner))
            {
                // A property setter that refuses the value: the same warning as a value that does not convert.
                Log.Warning($"{type.Name}.{p.Name}: {inner.Message}");
            }
        }
    }

    /// <summary>
    /// The exceptions that mean "this value does not fit": a JSON value of the wrong kind
    /// (InvalidOperationException), a number out of range (FormatException), an unknown enum name
    /// or an assignment of the wrong type (ArgumentException), a path that leads nowhere
    /// (KeyNotFoundException). Other exceptions leave Apply and end the whole call.
    /// </summary>
    static bool IsRefusedValue(Exception e) =>
        e is FormatException or InvalidOperationException or OverflowException or ArgumentException or KeyNotFoundException;

    /// <summary>
    /// Tries the exact spelling first and ignores case only in a second round, so "text" finds a
    /// member Text only when no settable member is called "text". Within a round a field wins over
    /// a property. Readonly fields and properties without a public setter count as not found.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var ignoreCase in new[] { false, true })
        {
            var f = flags | (ignoreCase ? BindingFlags.IgnoreCase : 0);
            if (type.GetField(name, f) is { IsInitOnly: false } field) return field;
            if (type.GetProperty(name, f) is { CanWrite: true } prop && prop.GetSetMethod() is not null) return prop;
        }
        return null;
    }

    /// <summary>
    /// The order of the tests matters: references and null are handled before the type is looked
    /// at, and the general object branch comes last because it would also take types that have
    /// their own reader above it.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, TemplateContext? context)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, underlying, context);
        // A reference is resolved whatever the member's type is. If the result does not suit the
        // member, the assignment throws ArgumentException and Apply logs it.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out var r)) return ResolveRef(r.GetString() ?? "", v, type, context);
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$asset", out var a)) return ResolveAsset(a.GetString() ?? "", type, context);
        // Null resets a value type to its default (an int becomes 0) instead of being refused.
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;

        // Other JSON kinds are kept as their raw text: 12 becomes "12" and true becomes "true".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(byte)) return v.GetByte();
        if (type.IsEnum) return ReadEnum(v, type);
        if (type == typeof(Vector2)) { var x = ReadFloats(v, 2); return new Vector2(x[0], x[1]); }
        if (type == typeof(Vector3)) return ReadVector3(v);
        if (type == typeof(Vector4)) { var x = ReadFloats(v, 4); return new Vector4(x[0], x[1], x[2], x[3]); }
        if (type == typeof(Quaternion)) return ReadRotation(v);
        if (type == typeof(Color)) return ReadColor(v);
        // The casts drop the fraction towards zero: [2.9, -2.9] becomes (2, -2).
        if (type == typeof(Vector2Int)) { var x = ReadFloats(v, 2); return new Vector2Int((int)x[0], (int)x[1]); }
        if (type == typeof(Vector3Int)) { var x = ReadFloats(v, 3); return new Vector3Int((int)x[0], (int)x[1], (int)x[2]); }
        if (type == typeof(ScreenLayout)) return ReadLayout(v);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            // Elements are converted before the array is made, so one refused element refuses the
            // whole array and the member keeps its old one.
            var items = v.EnumerateArray().Select(e => Convert(e, elementType, context)).ToArray();
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, elementType, context));
            return list;
        }
        // Built-in shaders have no location: a shader field may name one ("Shadow/Caster").
        if (type == typeof(Shader) && v.ValueKind == JsonValueKind.String)
            return Shader.Find(v.GetString()!) ?? throw new FormatException($"there is no shader named \"{v.GetString()}\"");
        // Must stay ahead of the branch below, which would otherwise build a new engine object
        // from inline JSON for a type with a public parameterless constructor.
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new FormatException($"a {type.Name} is given as {{\"$ref\": path}} or {{\"$asset\": location}}");
        // && binds tighter than ||: a class needs a JSON object and a public parameterless
        // constructor, while a value type gets here with any JSON. A uint given 5, for instance,
        // is refused when Apply tries to enumerate the number.
        if (v.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && type.GetConstructor(Type.EmptyTypes) is not null || type.IsValueType)
        {
            var instance = Activator.CreateInstance(type)!;
            // A struct is boxed in instance, so Apply changes that box and the same box is
            // returned with its fields set. Bad values inside are logged by this inner call and do
            // not refuse the whole object.
            Apply(instance, v, context);
            return instance;
        }
        throw new FormatException($"values of type {type.Name} cannot be read from a template");
    }

    static EngineObject? ResolveAsset(string location, Type type, TemplateContext? context)
    {
        var asset = AssetReferences.Resolve(location, type);
        // Recorded so that Instantiate can hand the copy's assets to AssetReferences.CopyBuilt.
        // Without a context the asset is still returned but not recorded.
        if (asset is not null) context?.Assets.Add(asset);
        return asset;
    }

    static object? ResolveRef(string path, JsonElement v, Type type, TemplateContext? context)
    {
        if (context is null) throw new InvalidOperationException("object references work only inside templates");
        var target = context.FindByPath(path) ?? throw new KeyNotFoundException($"no object at \"{path}\" in the template");
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        if (typeof(Component).IsAssignableFrom(type))
        {
            var wanted = type;
            // "component" picks a type other than the member's own, such as a subclass. A name
            // that ComponentTypes does not find falls back to the member's type without a warning.
            if (v.TryGetProperty("component", out var cn) && cn.GetString() is { } name && ComponentTypes.Find(name) is { } named) wanted = named;
            return target.GetComponent(wanted) ?? throw new KeyNotFoundException($"\"{path}\" has no {wanted.Name}");
        }
        throw new FormatException($"a reference cannot fill a {type.Name}");
    }

    /// <summary>
    /// A number is not checked against the declared names, so an undeclared one is stored as it is.
    /// A name must match in case.
    /// </summary>
    static object ReadEnum(JsonElement v, Type type) =>
        v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString()!, ignoreCase: false);

    /// <summary>
    /// Reads up to four floats from an array, an object with x, y, z, w, or one number for every
    /// component. With count 3 and fill 0, [1, 2] gives 1, 2, 0; {"y": 5} gives 0, 5, 0; and 2
    /// gives 2, 2, 2. Extra array elements are ignored.
    /// </summary>
    static float[] ReadFloats(JsonElement v, int count, float fill = 0)
    {
        var result = Enumerable.Repeat(fill, count).ToArray();
        if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in v.EnumerateArray()) { if (i < count) result[i] = e.GetSingle(); i++; }
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            for (int i = 0; i < count; i++)
                if (v.TryGetProperty(names[i], out var e)) result[i] = e.GetSingle();
        }
        else if (v.ValueKind == JsonValueKind.Number) Array.Fill(result, v.GetSingle());
        else throw new FormatException($"expected a vector, got {v.ValueKind}");
        return result;
    }

    /// <summary>
    /// Missing components take fill.X: a scale read with Vector3.One turns [2] into (2, 1, 1).
    /// </summary>
    public static Vector3 ReadVector3(JsonElement v, Vector3 fill = default)
    {
        var x = ReadFloats(v, 3, fill.X);
        return new Vector3(x[0], x[1], x[2]);
    }

    static Quaternion ReadRotation(JsonElement v)
    {
        // Four elements are a quaternion in x, y, z, w order, normalised so that [0, 0, 0, 2]
        // becomes (0, 0, 0, 1). The kind is tested first because GetArrayLength throws on anything
        // but an array.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
        {
            var q = ReadFloats(v, 4);
            return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        return EulerAngles.ToQuaternion(ReadVector3(v));
    }

    static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(v.GetString(), out var c) ? c : throw new FormatException($"\"{v.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        // The fill of 1 completes a short array: [1, 0, 0] gives a fourth component of 1.
        var x = ReadFloats(v, 4, 1);
        return new Color(x[0], x[1], x[2], x[3]);
    }

    static ScreenLayout ReadLayout(JsonElement v)
    {
        // Keys that are absent keep the values of the centred layout. These keys must be lower
        // case, unlike member names.
        var layout = ScreenLayout.Centered;
        if (v.TryGetProperty("anchor", out var a)) { var f = ReadFloats(a, 2); layout.Anchor = new Vector2(f[0], f[1]); }
        if (v.TryGetProperty("pivot", out var p)) { var f = ReadFloats(p, 2); layout.Pivot = new Vector2(f[0], f[1]); }
        if (v.TryGetProperty("offset", out var o)) { var f = ReadFloats(o, 2); layout.Offset = new Vector2(f[0], f[1]); }
        return layout;
    }

    /// <summary>
    /// Writes a point as the decimal separator whatever the machine's culture.
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
