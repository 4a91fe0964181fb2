using Engine;
using System.Buffers;
using System.Numerics;
using System.Text;

namespace Lua;

/// <summary>
/// Reads host values from the Lua stack and pushes them, by fixed rules per type. The compiled
/// thunks call these typed methods directly, so plain values never box and nothing allocates on
/// the managed heap except strings, byte arrays, dictionaries and new callbacks.
/// </summary>
internal static unsafe class LuaMarshal
{
    // --- numbers and booleans ------------------------------------------------------------
    public static double ReadDouble(IntPtr L, int i)
    {
        int ok;
        double d = LuaApi.lua_tonumberx(L, i, &ok);
        if (ok == 0) throw Mismatch(L, i, "number");
        return d;
    }

    /// <summary>A number as a float; a finite one beyond the float range is an error, not an infinity.</summary>
    public static float ReadSingle(IntPtr L, int i)
    {
        double d = ReadDouble(L, i);
        if (!FitsSingle(d)) throw new LuaArgumentException(i, "number within the float range", NumberText(d));
        return (float)d;
    }

    static bool FitsSingle(double d) => !float.IsInfinity((float)d) || !double.IsFinite(d);

    static string NumberText(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    public static long ReadInt64(IntPtr L, int i)
    {
        int ok;
        long v = LuaApi.lua_tointegerx(L, i, &ok);
        if (ok == 0) throw NotAnInteger(L, i);
        return v;
    }

    static LuaArgumentException NotAnInteger(IntPtr L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TNumber) return Mismatch(L, i, "integer");
        double d = LuaApi.lua_tonumberx(L, i, null);
        // Whole numbers get here only beyond the 64-bit range (2^63, say), or as inf and nan.
        return new LuaArgumentException(i, "integer", double.IsFinite(d) && Math.Floor(d) != d ? "number with a fraction" : NumberText(d));
    }

    public static int ReadInt32(IntPtr L, int i) => (int)Ranged(L, i, ReadInt64(L, i), int.MinValue, int.MaxValue, "32-bit integer");
    public static uint ReadUInt32(IntPtr L, int i) => (uint)Ranged(L, i, ReadInt64(L, i), 0, uint.MaxValue, "unsigned 32-bit integer");
    public static short ReadInt16(IntPtr L, int i) => (short)Ranged(L, i, ReadInt64(L, i), short.MinValue, short.MaxValue, "16-bit integer");
    public static ushort ReadUInt16(IntPtr L, int i) => (ushort)Ranged(L, i, ReadInt64(L, i), 0, ushort.MaxValue, "unsigned 16-bit integer");
    public static byte ReadByte(IntPtr L, int i) => (byte)Ranged(L, i, ReadInt64(L, i), 0, byte.MaxValue, "byte");
    public static sbyte ReadSByte(IntPtr L, int i) => (sbyte)Ranged(L, i, ReadInt64(L, i), sbyte.MinValue, sbyte.MaxValue, "signed byte");
    /// <summary>Lua integers are 64-bit signed; a negative one is taken as its two's-complement bits.</summary>
    public static ulong ReadUInt64(IntPtr L, int i) => unchecked((ulong)ReadInt64(L, i));

    static long Ranged(IntPtr L, int i, long v, long min, long max, string what)
    {
        if (v < min || v > max) throw new LuaArgumentException(i, what, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return v;
    }

    /// <summary>Lua truth: everything but nil and false is true.</summary>
    public static bool ReadBoolean(IntPtr L, int i) => LuaApi.lua_toboolean(L, i) != 0;

    public static void PushDouble(IntPtr L, double v) => LuaApi.lua_pushnumber(L, v);
    public static void PushInt64(IntPtr L, long v) => LuaApi.lua_pushinteger(L, v);
    public static void PushUInt64(IntPtr L, ulong v) => LuaApi.lua_pushinteger(L, unchecked((long)v));
    public static void PushBoolean(IntPtr L, bool v) => LuaApi.lua_pushboolean(L, v ? 1 : 0);
    public static void PushNil(IntPtr L) => LuaApi.lua_pushnil(L);

    // --- strings and bytes ---------------------------------------------------------------
    /// <summary>nil gives null; numbers are converted as Lua converts them.</summary>
    public static string? ReadString(IntPtr L, int i)
    {
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        if (type != LuaApi.TString && type != LuaApi.TNumber) throw Mismatch(L, i, "string");
        nuint length;
        byte* p = LuaApi.lua_tolstring(L, i, &length);
        return Encoding.UTF8.GetString(p, checked((int)length));
    }

    /// <summary>A Lua string's bytes exactly; nil gives null.</summary>
    public static byte[]? ReadBytes(IntPtr L, int i)
    {
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        if (type != LuaApi.TString) throw Mismatch(L, i, "string of bytes");
        nuint length;
        byte* p = LuaApi.lua_tolstring(L, i, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            LuaApi.lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) LuaApi.lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        fixed (byte* p = bytes) LuaApi.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    // --- host objects --------------------------------------------------------------------
    /// <summary>A host object argument; nil and destroyed engine objects give null.</summary>
    public static T? ReadObject<T>(LuaEnvironment env, IntPtr L, int i) where T : class
    {
        var p = (uint*)LuaApi.lua_touserdata(L, i);
        if (p != null && *p == (uint)BoxTag.HostObject)
        {
            var o = env.Objects.Get((int)p[1]);
            if (o is T t) return o is EngineObject { IsDestroyed: true } ? null : t;
            throw new LuaArgumentException(i, TypeNames.Of(typeof(T)), TypeNames.Of(o?.GetType()));
        }
        if (LuaApi.lua_type(L, i) <= LuaApi.TNil) return null;
        if (typeof(T) == typeof(Type)) return (T?)(object?)ReadType(env, L, i);
        throw Mismatch(L, i, TypeNames.Of(typeof(T)));
    }

    /// <summary>The object a method or property is used on: it must be there and not destroyed.</summary>
    public static T ReadSelf<T>(LuaEnvironment env, IntPtr L, int i) where T : class
    {
        var p = (uint*)LuaApi.lua_touserdata(L, i);
        if (p != null && *p == (uint)BoxTag.HostObject)
        {
            var o = env.Objects.Get((int)p[1]);
            if (o is T t)
            {
                if (o is EngineObject { IsDestroyed: true } gone) throw Destroyed(gone);
                return t;
            }
            throw new LuaArgumentException(i, TypeNames.Of(typeof(T)), TypeNames.Of(o?.GetType()));
        }
        throw Mismatch(L, i, TypeNames.Of(typeof(T)));
    }

    /// <summary>
    /// The host object in a slot, of any type; null when the slot holds none. The compiled thunks
    /// check its type themselves, where the exact type is known (see <see cref="Conversions.ReadSelf"/>).
    /// </summary>
    public static object? HostObjectAt(LuaEnvironment env, IntPtr L, int i)
    {
        var p = (uint*)LuaApi.lua_touserdata(L, i);
        return p != null && *p == (uint)BoxTag.HostObject ? env.Objects.Get((int)p[1]) : null;
    }

    /// <summary>The error of <see cref="ReadSelf{T}"/> for a slot that holds no object of type T.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static T WrongSelf<T>(LuaEnvironment env, IntPtr L, int i) where T : class
    {
        var p = (uint*)LuaApi.lua_touserdata(L, i);
        if (p != null && *p == (uint)BoxTag.HostObject)
            throw new LuaArgumentException(i, TypeNames.Of(typeof(T)), TypeNames.Of(env.Objects.Get((int)p[1])?.GetType()));
        throw Mismatch(L, i, TypeNames.Of(typeof(T)));
    }

    /// <summary>The check of <see cref="ReadSelf{T}"/> that the object is not a destroyed engine object.</summary>
    public static void CheckAlive(object self)
    {
        if (self is EngineObject { IsDestroyed: true } gone) throw Destroyed(gone);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static LuaSelfException Destroyed(EngineObject gone) => new($"the {TypeNames.Of(gone.GetType())} '{gone.Name}' is destroyed");

    /// <summary>A boxed struct held as a host object.</summary>
    public static T ReadStruct<T>(LuaEnvironment env, IntPtr L, int i) where T : struct
    {
        var p = (uint*)LuaApi.lua_touserdata(L, i);
        if (p != null && *p == (uint)BoxTag.HostObject && env.Objects.Get((int)p[1]) is T t) return t;
        throw Mismatch(L, i, TypeNames.Of(typeof(T)));
    }

    /// <summary>Pushes a host object as its one userdata; null and destroyed engine objects push nil. Never throws.</summary>
    public static void PushObject(LuaEnvironment env, IntPtr L, object? o)
    {
        if (o is EngineObject engineObject) PushEngineObject(env, L, engineObject);
        else PushPlainObject(env, L, o);
    }

    /// <summary><see cref="PushObject"/> for an engine object (the compiled code calls it where the type says so).</summary>
    public static void PushEngineObject(LuaEnvironment env, IntPtr L, EngineObject? o)
    {
        if (o is null || o.IsDestroyed) LuaApi.lua_pushnil(L);
        else if (!env.Objects.TryGetHandle(o, out int handle) || !PushHeld(env, L, handle)) PushNewUserdata(env, L, o);
    }

    /// <summary><see cref="PushObject"/> for an object that is no engine object (the compiled code calls it where the type says so).</summary>
    public static void PushPlainObject(LuaEnvironment env, IntPtr L, object? o)
    {
        if (o is null) LuaApi.lua_pushnil(L);
        else if (!env.Objects.TryGetMappedHandle(o, out int handle) || !PushHeld(env, L, handle)) PushNewUserdata(env, L, o);
    }

    /// <summary>Pushes the userdata that Lua holds for a handle; false (nothing pushed) when it was collected.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool PushHeld(LuaEnvironment env, IntPtr L, int handle)
    {
        if (env.IsAtRest(L))
        {
            if (LuaApi.lua_rawgeti(L, LuaEnvironment.ObjectCacheSlot, handle) == LuaApi.TUserData) return true;
            LuaApi.Pop(L, 1);
            return false;
        }
        return PushHeldInsideCall(env, L, handle);
    }

    static bool PushHeldInsideCall(LuaEnvironment env, IntPtr L, int handle)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.Objects.CacheRef);
        if (LuaApi.lua_rawgeti(L, -1, handle) == LuaApi.TUserData)
        {
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.Pop(L, 1);
            return true;
        }
        // Collected but not yet finalised: the old handle goes with its finaliser.
        LuaApi.Pop(L, 2);
        return false;
    }

    static void PushNewUserdata(LuaEnvironment env, IntPtr L, object o)
    {
        int handle = env.Objects.Add(o);
        var box = (uint*)LuaApi.lua_newuserdatauv(L, 8, 0);
        box[0] = (uint)BoxTag.HostObject;
        box[1] = (uint)handle;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.MetatableFor(o.GetType()));
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.Objects.CacheRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawseti(L, -2, handle);
        LuaApi.Pop(L, 1);
    }

    // --- vectors and colours -------------------------------------------------------------
    static T ReadValue<T>(IntPtr L, int i, BoxTag tag) where T : unmanaged
    {
        var p = (byte*)LuaApi.lua_touserdata(L, i);
        if (p != null && *(uint*)p == (uint)tag) return *(T*)(p + 4);
        return ReadValueFromTable<T>(L, i, tag);
    }

    /// <summary>
    /// The slow form: a table with the value's fields ({x=1, y=2, z=3}). The fields are read raw:
    /// a metamethod could raise a Lua error here, inside the host's frames, where it must never
    /// start (a class instance or a type table passed by mistake has no raw fields and fails
    /// cleanly).
    /// </summary>
    static T ReadValueFromTable<T>(IntPtr L, int i, BoxTag tag) where T : unmanaged
    {
        string name = ValueKinds.Names[ValueKinds.IndexOf(tag)];
        if (LuaApi.lua_type(L, i) != LuaApi.TTable) throw Mismatch(L, i, name);
        var (count, integers) = ValueKinds.Shape(tag);
        string fields = tag == BoxTag.Color ? "rgba" : "xyzw";
        T result = default;
        var components = (byte*)&result;
        int abs = LuaApi.lua_absindex(L, i);
        byte letter;
        for (int c = 0; c < count; c++)
        {
            letter = (byte)fields[c];
            LuaApi.lua_pushlstring(L, &letter, 1);
            int type = LuaApi.lua_rawget(L, abs);
            int ok;
            string? bad = null;
            if (integers)
            {
                long v = LuaApi.lua_tointegerx(L, -1, &ok);
                if (ok == 0) bad = $"table without an integer in '{fields[c]}'";
                else if (v < int.MinValue || v > int.MaxValue) bad = $"table with '{fields[c]}' outside the 32-bit range";
                ((int*)components)[c] = (int)v;
            }
            else
            {
                double v = LuaApi.lua_tonumberx(L, -1, &ok);
                if (ok == 0) bad = $"table without a number in '{fields[c]}'";
                else if (!FitsSingle(v)) bad = $"table with '{fields[c]}' outside the float range";
                ((float*)components)[c] = (float)v;
            }
            LuaApi.Pop(L, 1);
            if (tag == BoxTag.Color && c == 3 && type == LuaApi.TNil) ((float*)components)[3] = 1f;
            else if (bad is not null) throw new LuaArgumentException(i, name, bad);
        }
        return result;
    }

    static void PushValue<T>(LuaEnvironment env, IntPtr L, T value, BoxTag tag) where T : unmanaged
    {
        var p = (byte*)LuaApi.lua_newuserdatauv(L, (nuint)(4 + sizeof(T)), 0);
        *(uint*)p = (uint)tag;
        *(T*)(p + 4) = value;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, env.ValueMetatables[ValueKinds.IndexOf(tag)]);
        LuaApi.lua_setmetatable(L, -2);
    }

    public static Vector2 ReadVector2(IntPtr L, int i) => ReadValue<Vector2>(L, i, BoxTag.Vector2);
    public static Vector3 ReadVector3(IntPtr L, int i) => ReadValue<Vector3>(L, i, BoxTag.Vector3);
    public static Vector4 ReadVector4(IntPtr L, int i) => ReadValue<Vector4>(L, i, BoxTag.Vector4);
    public static Quaternion ReadQuaternion(IntPtr L, int i) => ReadValue<Quaternion>(L, i, BoxTag.Quaternion);
    public static Color ReadColor(IntPtr L, int i) => ReadValue<Color>(L, i, BoxTag.Color);
    public static Vector2Int ReadVector2Int(IntPtr L, int i) => ReadValue<Vector2Int>(L, i, BoxTag.Vector2Int);
    public static Vector3Int ReadVector3Int(IntPtr L, int i) => ReadValue<Vector3Int>(L, i, BoxTag.Vector3Int);

    public static void PushVector2(LuaEnvironment env, IntPtr L, Vector2 v) => PushValue(env, L, v, BoxTag.Vector2);
    public static void PushVector3(LuaEnvironment env, IntPtr L, Vector3 v) => PushValue(env, L, v, BoxTag.Vector3);
    public static void PushVector4(LuaEnvironment env, IntPtr L, Vector4 v) => PushValue(env, L, v, BoxTag.Vector4);
    public static void PushQuaternion(LuaEnvironment env, IntPtr L, Quaternion v) => PushValue(env, L, v, BoxTag.Quaternion);
    public static void PushColor(LuaEnvironment env, IntPtr L, Color v) => PushValue(env, L, v, BoxTag.Color);
    public static void PushVector2Int(LuaEnvironment env, IntPtr L, Vector2Int v) => PushValue(env, L, v, BoxTag.Vector2Int);
    public static void PushVector3Int(LuaEnvironment env, IntPtr L, Vector3Int v) => PushValue(env, L, v, BoxTag.Vector3Int);

    // --- tables of strings ---------------------------------------------------------------
    /// <summary>A table of string keys and string (or number) values; nil gives null.</summary>
    public static Dictionary<string, string>? ReadStringDictionary(IntPtr L, int i)
    {
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        if (type != LuaApi.TTable) throw Mismatch(L, i, "table of strings");
        int abs = LuaApi.lua_absindex(L, i);
        var result = new Dictionary<string, string>();
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, abs) != 0)
        {
            // Keys are checked by type only: converting one in place would break the walk.
            int keyType = LuaApi.lua_type(L, -2), valueType = LuaApi.lua_type(L, -1);
            if (keyType != LuaApi.TString || (valueType != LuaApi.TString && valueType != LuaApi.TNumber))
            {
                string actual = keyType != LuaApi.TString ? $"a {LuaApi.TypeName(keyType)} key" : $"a {LuaApi.TypeName(valueType)} value";
                LuaApi.Pop(L, 2);
                throw new LuaArgumentException(i, "table of string keys and string values", "table with " + actual);
            }
            result[ReadString(L, -2)!] = ReadString(L, -1)!;
            LuaApi.Pop(L, 1);
        }
        return result;
    }

    /// <summary>A sequence table (items 1 to #t) as a string array, numbers as their text; nil gives null.</summary>
    public static string[]? ReadStringArray(LuaEnvironment env, IntPtr L, int i)
    {
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        if (type == LuaApi.TUserData) return ReadObject<string[]>(env, L, i);
        if (type != LuaApi.TTable) throw Mismatch(L, i, "table of strings");
        int abs = LuaApi.lua_absindex(L, i);
        var result = new string[checked((int)LuaApi.lua_rawlen(L, abs))];
        for (int k = 0; k < result.Length; k++)
        {
            int itemType = LuaApi.lua_rawgeti(L, abs, k + 1);
            if (itemType != LuaApi.TString && itemType != LuaApi.TNumber)
            {
                LuaApi.Pop(L, 1);
                throw new LuaArgumentException(i, "table of strings", $"table with a {LuaApi.TypeName(itemType)} at [{k + 1}]");
            }
            result[k] = ReadString(L, -1)!;
            LuaApi.Pop(L, 1);
        }
        return result;
    }

    /// <summary>A sequence table (items 1 to #t) as an array of values converted like <see cref="ReadAny"/>; nil gives null.</summary>
    public static object?[]? ReadObjectArray(LuaEnvironment env, IntPtr L, int i)
    {
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        if (type == LuaApi.TUserData) return ReadObject<object?[]>(env, L, i);
        if (type != LuaApi.TTable) throw Mismatch(L, i, "table");
        int abs = LuaApi.lua_absindex(L, i);
        var result = new object?[checked((int)LuaApi.lua_rawlen(L, abs))];
        for (int k = 0; k < result.Length; k++)
        {
            LuaApi.lua_rawgeti(L, abs, k + 1);
            result[k] = ReadAny(env, L, -1);
            LuaApi.Pop(L, 1);
        }
        return result;
    }

    public static void PushStringDictionary(IntPtr L, IEnumerable<KeyValuePair<string, string>>? pairs)
    {
        if (pairs is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_createtable(L, 0, pairs is ICollection<KeyValuePair<string, string>> c ? c.Count : 4);
        foreach (var (key, value) in pairs)
        {
            PushString(L, key);
            PushString(L, value);
            LuaApi.lua_rawset(L, -3);
        }
    }

    // --- types, callbacks and anything ---------------------------------------------------
    /// <summary>A type's table (Engine.Camera) given where the host wants a <see cref="Type"/>.</summary>
    public static Type? ReadType(LuaEnvironment env, IntPtr L, int i)
    {
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        if (type == LuaApi.TTable && env.Types.TypeOfTable(L, i) is Type t) return t;
        if (type == LuaApi.TUserData && ReadAny(env, L, i) is Type boxed) return boxed;
        throw Mismatch(L, i, "type");
    }

    public static void PushType(LuaEnvironment env, IntPtr L, Type? t)
    {
        if (t is not null && env.Types.ClassRef(t) is int reference) LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
        else PushObject(env, L, t);
    }

    public static D? ReadDelegate<D>(LuaEnvironment env, IntPtr L, int i) where D : Delegate
    {
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        if (type == LuaApi.TFunction) return env.Callbacks.Create<D>(L, i);
        if (type == LuaApi.TUserData && ReadAny(env, L, i) is D host) return host;
        throw Mismatch(L, i, "function");
    }

    public static void PushDelegate(LuaEnvironment env, IntPtr L, Delegate? d)
    {
        if (d is not null && env.Callbacks.FunctionRefOf(d) is int reference) LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
        else PushObject(env, L, d);
    }

    /// <summary>
    /// Any Lua value as an object: numbers become long or double, strings strings, host userdata
    /// their object, and tables, functions and other values a <see cref="LuaValue"/> that gives
    /// the same Lua value back when it returns to the script.
    /// </summary>
    public static object? ReadAny(LuaEnvironment env, IntPtr L, int i)
    {
        switch (LuaApi.lua_type(L, i))
        {
            case LuaApi.TNone:
            case LuaApi.TNil:
                return null;
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(L, i) != 0;
            case LuaApi.TNumber:
                return LuaApi.lua_isinteger(L, i) != 0 ? (object)LuaApi.lua_tointegerx(L, i, null) : (object)LuaApi.lua_tonumberx(L, i, null);
            case LuaApi.TString:
                return ReadString(L, i);
            case LuaApi.TUserData:
                var p = (uint*)LuaApi.lua_touserdata(L, i);
                if (*p == (uint)BoxTag.HostObject)
                {
                    var o = env.Objects.Get((int)p[1]);
                    return o is EngineObject { IsDestroyed: true } ? null : o;
                }
                switch ((BoxTag)(*p))
                {
                    case BoxTag.Vector2: return ReadVector2(L, i);
                    case BoxTag.Vector3: return ReadVector3(L, i);
                    case BoxTag.Vector4: return ReadVector4(L, i);
                    case BoxTag.Quaternion: return ReadQuaternion(L, i);
                    case BoxTag.Color: return ReadColor(L, i);
                    case BoxTag.Vector2Int: return ReadVector2Int(L, i);
                    case BoxTag.Vector3Int: return ReadVector3Int(L, i);
                }
                return env.Values.Hold(L, i);
            case LuaApi.TTable:
                if (env.Types.TypeOfTable(L, i) is Type t) return t;
                return env.Values.Hold(L, i);
            default:
                return env.Values.Hold(L, i);
        }
    }

    public static void PushAny(LuaEnvironment env, IntPtr L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case bool b: PushBoolean(L, b); return;
            case int v: LuaApi.lua_pushinteger(L, v); return;
            case long v: LuaApi.lua_pushinteger(L, v); return;
            case double v: LuaApi.lua_pushnumber(L, v); return;
            case float v: LuaApi.lua_pushnumber(L, v); return;
            case short v: LuaApi.lua_pushinteger(L, v); return;
            case ushort v: LuaApi.lua_pushinteger(L, v); return;
            case byte v: LuaApi.lua_pushinteger(L, v); return;
            case sbyte v: LuaApi.lua_pushinteger(L, v); return;
            case uint v: LuaApi.lua_pushinteger(L, v); return;
            case ulong v: PushUInt64(L, v); return;
            case decimal v: LuaApi.lua_pushnumber(L, (double)v); return;
            case Enum e: LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case string s: PushString(L, s); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Vector2 v: PushVector2(env, L, v); return;
            case Vector3 v: PushVector3(env, L, v); return;
            case Vector4 v: PushVector4(env, L, v); return;
            case Quaternion v: PushQuaternion(env, L, v); return;
            case Color v: PushColor(env, L, v); return;
            case Vector2Int v: PushVector2Int(env, L, v); return;
            case Vector3Int v: PushVector3Int(env, L, v); return;
            case LuaValue value when value.Env == env: value.Push(L); return;
            case Type t: PushType(env, L, t); return;
            case Delegate d: PushDelegate(env, L, d); return;
            case Dictionary<string, string> dict: PushStringDictionary(L, dict); return;
            default: PushObject(env, L, o); return;
        }
    }

    public static bool IsNil(IntPtr L, int i) => LuaApi.lua_type(L, i) <= LuaApi.TNil;

    /// <summary>Whether the argument was left out (past the top of the call's arguments).</summary>
    public static bool IsNone(IntPtr L, int i) => LuaApi.lua_type(L, i) == LuaApi.TNone;

    public static int ArgumentCount(IntPtr L) => LuaApi.lua_gettop(L);

    static LuaArgumentException Mismatch(IntPtr L, int i, string expected) =>
        new(i, expected, DescribeValue(L, i));

    /// <summary>"number", "nil", or a host object's type name, for messages.</summary>
    public static string DescribeValue(IntPtr L, int i)
    {
        int type = LuaApi.lua_type(L, i);
        if (type == LuaApi.TUserData)
        {
            var p = (uint*)LuaApi.lua_touserdata(L, i);
            if (*p == (uint)BoxTag.HostObject) return "host object";
            int kind = ValueKinds.IndexOf((BoxTag)(*p));
            if (kind >= 0) return ValueKinds.Names[kind];
        }
        return LuaApi.TypeName(type);
    }
}
