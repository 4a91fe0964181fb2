/*
 * Builds Lua metatables and type tables for host types and supplies the host functions behind
 * them. BuildMetatable and BuildUnusableMetatable leave the stack as they found it and return a
 * registry reference, while BuildTypeTable leaves its table on top. Known members are put into Lua
 * tables, as callables for methods and as integer slots for getters and setters, with thunks from
 * ThunkCompiler; a key not found there ends in MissingMember or MissingWritable, which serve list
 * items or raise the error. The building code relies on absolute stack positions, so the order in
 * which tables are pushed matters.
 */
using Engine;
using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// Builds the Lua side of host types: the metatable shared by the userdata of one runtime type
/// (methods, property getters and setters, collection, text), and the type table under the
/// type's namespace path (static members, constructor call, enum values).
/// </summary>
internal sealed unsafe class TypeBinder(LuaEnvironment env)
{
    /// <summary>
    /// Static, so environments share it: the members depend on the type alone, while the tables
    /// built from them belong to one Lua state.
    /// </summary>
    [NotProcessState("a cache: the exposed members of each type, read from its marks")]
    static readonly ConcurrentDictionary<Type, ExposedMembers> s_instanceMembers = new();

    IntPtr L => env.StateForCallbacks;

    /// <summary>Builds the metatable for objects of this runtime type; returns its registry reference.</summary>
    public int BuildMetatable(Type type)
    {
        var members = s_instanceMembers.GetOrAdd(type, t => ExposedMembers.Of(t));
        string typeName = TypeNames.Of(type);
        // The numbers passed to lua_createtable are size hints; adding more fields than that only
        // makes the table grow.
        LuaApi.lua_createtable(L, 0, 8);
        int mt = LuaApi.lua_gettop(L);

        // The member table gives methods and getter slots, the setter table setter slots.
        LuaApi.lua_createtable(L, 0, members.InstanceMethods.Count + members.InstanceValues.Count);
        int memberTable = LuaApi.lua_gettop(L);
        foreach (var (name, methods) in members.InstanceMethods)
        {
            PushCallable(methods, name);
            LuaApi.lua_setfield(L, memberTable, name);
        }
        LuaApi.lua_createtable(L, 0, members.InstanceValues.Count);
        // The setter table was created right after the member table, so it sits at memberTable +
        // 1. Pushing anything between the two would send the setters to the wrong place.
        AddAccessors(members.InstanceValues, memberTable, memberTable + 1);
        bool isList = typeof(IList).IsAssignableFrom(type);
        // Used only to word the error: a write to one of these names says "is read-only" and not
        // "has no member".
        var readOnly = members.InstanceValues.Where(v => !v.Value.CanWrite).Select(v => v.Key).ToHashSet();
        MemberAccess.PushObjectIndex(L, mt, memberTable, env.AddHostFunction((e, s) => MissingMember(e, s, typeName, isList), typeName, 1));
        LuaApi.lua_setfield(L, mt, "__index");
        MemberAccess.PushNewIndex(L, memberTable + 1, env.AddHostFunction((e, s) => MissingWritable(e, s, typeName, isList, readOnly), typeName, 1));
        LuaApi.lua_setfield(L, mt, "__newindex");
        // Drops the member and setter tables from the stack, so that the metatable is on top again
        // for the fields that follow.
        LuaApi.lua_settop(L, mt);

        // Lua marks a userdata for finalizing when its metatable is set, and only if __gc is
        // already there, so this must be in place before the metatable is used.
        env.PushHostFunction(Collect, "__gc", 1);
        LuaApi.lua_setfield(L, mt, "__gc");
        env.PushHostFunction(Text, "__tostring", 1);
        LuaApi.lua_setfield(L, mt, "__tostring");
        if (typeof(ICollection).IsAssignableFrom(type))
        {
            env.PushHostFunction(Count, "__len", 1);
            LuaApi.lua_setfield(L, mt, "__len");
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            env.PushCallable([DelegateCall], "__call");
            LuaApi.lua_setfield(L, mt, "__call");
        }
        LuaMarshal.PushString(L, typeName);
        LuaApi.lua_setfield(L, mt, "__name");
        // luaL_ref pops the metatable, which brings the stack back to its height on entry; the
        // registry now keeps the table alive.
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>The metatable of a type whose members could not be bound: identity and text only; any member use fails with the reason.</summary>
    public int BuildUnusableMetatable(Type type, string reason)
    {
        LuaApi.lua_createtable(L, 0, 6);
        int mt = LuaApi.lua_gettop(L);
        // One empty table serves as both the getter and the setter table: every key misses, so
        // each read or write reaches fail and reports the reason.
        LuaApi.lua_createtable(L, 0, 0);
        int none = mt + 1;
        LuaThunk fail = (_, _) => throw new InvalidOperationException(reason);
        MemberAccess.PushIndex(L, none, env.AddHostFunction(fail, "__index", 1));
        LuaApi.lua_setfield(L, mt, "__index");
        MemberAccess.PushNewIndex(L, none, env.AddHostFunction(fail, "__newindex", 1));
        LuaApi.lua_setfield(L, mt, "__newindex");
        LuaApi.lua_settop(L, mt);
        // Still needed although no member works: the userdata holds an entry in env.Objects that
        // has to be released.
        env.PushHostFunction(Collect, "__gc", 1);
        LuaApi.lua_setfield(L, mt, "__gc");
        env.PushHostFunction(Text, "__tostring", 1);
        LuaApi.lua_setfield(L, mt, "__tostring");
        LuaMarshal.PushString(L, TypeNames.Of(type));
        LuaApi.lua_setfield(L, mt, "__name");
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>
    /// Builds the type table of <paramref name="type"/> at <paramref name="path"/>, with the
    /// static members and constructors taken from <paramref name="membersOf"/>. Leaves the table
    /// on the stack.
    /// </summary>
    public void BuildTypeTable(Type type, string path, Type membersOf)
    {
        // Comes before the first push, so if the members cannot be read, the stack and the globals
        // are left as they were.
        var members = ExposedMembers.Of(membersOf);
        // The table may exist already, made as the parent of a longer path; it is then filled in
        // place and keeps what it holds.
        PushPath(path);
        int table = LuaApi.lua_gettop(L);
        foreach (var (name, methods) in members.StaticMethods)
        {
            PushCallable(methods, name);
            LuaApi.lua_setfield(L, table, name);
        }
        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
            {
                var value = Enum.Parse(type, name);
                LuaApi.lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                LuaApi.lua_setfield(L, table, name);
            }
        }

        // Static methods sit in the type table itself; the metatable serves the static values.
        LuaApi.lua_createtable(L, 0, 4);
        int mt = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, 0, members.StaticValues.Count);
        LuaApi.lua_createtable(L, 0, members.StaticValues.Count);
        // Relative to mt, the getters are at +1 and the setters at +2, in the order the two tables
        // were just created.
        AddAccessors(members.StaticValues, mt + 1, mt + 2);
        string typeName = path;
        var readOnly = members.StaticValues.Where(v => !v.Value.CanWrite).Select(v => v.Key).ToHashSet();
        // Slot 1 is a table here and not a userdata, so CheckAlive finds no object and the handler
        // goes straight to the "no member" error.
        MemberAccess.PushIndex(L, mt + 1, env.AddHostFunction((e, s) => MissingMember(e, s, typeName, false), typeName, 1));
        LuaApi.lua_setfield(L, mt, "__index");
        MemberAccess.PushNewIndex(L, mt + 2, env.AddHostFunction((e, s) => MissingWritable(e, s, typeName, false, readOnly), typeName, 1));
        LuaApi.lua_setfield(L, mt, "__newindex");
        LuaApi.lua_settop(L, mt);
        // Without __call, calling the table of a type that has no exposed constructor is an
        // ordinary Lua error.
        if (members.Constructors.Count > 0)
        {
            PushCallable(members.Constructors.Cast<System.Reflection.MethodBase>().ToList(), typeName);
            LuaApi.lua_setfield(L, mt, "__call");
        }
        LuaMarshal.PushString(L, typeName);
        LuaApi.lua_setfield(L, mt, "__name");
        // Pops the metatable, leaving the type table on top for the registration below and for the
        // caller.
        LuaApi.lua_setmetatable(L, table);
        env.Types.Add(L, type, path, membersOf);
    }

    /// <summary>Pushes the table at a dotted path from the globals, making missing tables.</summary>
    public void PushPath(string path)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2); // the globals
        foreach (var part in path.Split('.'))
        {
            LuaMarshal.PushString(L, part);
            // A raw read, because a parent on the path can itself be a type table, whose __index
            // would raise an error for a missing name. Anything found that is not a table is
            // replaced.
            if (LuaApi.lua_rawget(L, -2) != LuaApi.TTable)
            {
                LuaApi.Pop(L, 1);
                LuaApi.lua_createtable(L, 0, 4);
                LuaMarshal.PushString(L, part);
                LuaApi.lua_pushvalue(L, -2);
                // The stack is parent, new table, key, new table, so -4 is the parent. The key and
                // the copy are popped and the new table stays above its parent.
                LuaApi.lua_rawset(L, -4);
            }
            // Swaps parent and child so that the pop removes the parent; each step ends with
            // exactly one table, and the last one is the result.
            LuaApi.lua_rotate(L, -2, -1);
            LuaApi.Pop(L, 1);
        }
    }

    void PushCallable(List<System.Reflection.MethodBase> methods, string name)
    {
        // All overloads of a name go into one callable, each with its own thunk; a generic method
        // brings its type arguments so the thunk can check the type tables passed.
        var forms = methods.Select(m => ThunkCompiler.Method(m, m.IsGenericMethod ? m.GetGenericArguments() : [])).ToArray();
        env.PushCallable(forms, name);
    }

    /// <summary>Puts the getter and setter slots of the values into the getter and setter tables.</summary>
    void AddAccessors(Dictionary<string, ExposedMembers.Accessors> values, int getters, int setters)
    {
        // A value without a setter gets no entry in the setter table, so writing it falls through
        // to MissingWritable; reading a write-only one ends in MissingMember in the same way.
        foreach (var (name, value) in values)
        {
            if (value.CanRead)
            {
                LuaApi.lua_pushinteger(L, env.AddHostFunction(ThunkCompiler.Getter(value.Member), name, 1));
                LuaApi.lua_setfield(L, getters, name);
            }
            if (value.CanWrite)
            {
                LuaApi.lua_pushinteger(L, env.AddHostFunction(ThunkCompiler.Setter(value.Member), name, 1));
                LuaApi.lua_setfield(L, setters, name);
            }
        }
    }

    // --- host functions every object type shares -----------------------------------------
    static int Collect(LuaEnvironment env, IntPtr L)
    {
        // The userdata starts with two uints, a tag and, for a host object, its handle in
        // env.Objects. Other tags have no handle to release, so they are skipped.
        var p = (uint*)LuaApi.lua_touserdata(L, 1);
        if (p != null && *p == (uint)BoxTag.HostObject) env.Objects.Release((int)p[1]);
        return 0;
    }

    static int Text(LuaEnvironment env, IntPtr L)
    {
        // An exception from the object's own ToString becomes part of the text, so printing a
        // value does not stop the script. The object cannot be null in the catch, since null takes
        // the first branch.
        var o = LuaMarshal.ReadAny(env, L, 1);
        string text;
        try
        {
            text = o is EngineObject { IsDestroyed: true } || o is null ? "destroyed object" : o.ToString() ?? o.GetType().Name;
        }
        catch (Exception e)
        {
            text = $"{o!.GetType().Name} ({e.Message})";
        }
        LuaMarshal.PushString(L, text);
        return 1;
    }

    static int Count(LuaEnvironment env, IntPtr L)
    {
        LuaApi.lua_pushinteger(L, LuaMarshal.ReadSelf<ICollection>(env, L, 1).Count);
        return 1;
    }

    /// <summary>
    /// One description serves every delegate type, so it declares no parameters; CallDelegate
    /// learns the real ones from the delegate itself.
    /// </summary>
    [NotProcessState("compiled once from code")]
    static readonly CompiledMember DelegateCall = new()
    {
        Thunk = CallDelegate,
        SelfOffset = 1,
        TypeArguments = [],
        Parameters = [],
        Required = 0,
        Results = 1,
    };

    /// <summary>Host delegates handed to scripts can be called; this path is rare and uses reflection.</summary>
    static int CallDelegate(LuaEnvironment env, IntPtr L)
    {
        var d = LuaMarshal.ReadSelf<Delegate>(env, L, 1);
        var parameters = d.Method.GetParameters();
        var args = new object?[parameters.Length];
        // Slot 1 is the delegate, so argument i is in slot i + 2. Arguments beyond the delegate's
        // parameters are not read.
        for (int i = 0; i < args.Length; i++)
            args[i] = ConvertArgument(LuaMarshal.ReadAny(env, L, i + 2), parameters[i].ParameterType);
        var result = d.DynamicInvoke(args);
        // DynamicInvoke returns null for a void method too, so without this check the script would
        // get a nil result instead of none.
        if (d.Method.ReturnType == typeof(void)) return 0;
        LuaMarshal.PushAny(env, L, result);
        return 1;
    }

    /// <summary>
    /// Scripts give numbers as long or double, but reflection and IList want the exact type, so 2.0
    /// becomes the int 2. For a byte target 300 throws OverflowException. Values that are not
    /// numbers pass unchanged, and the call or the list decides whether they fit.
    /// </summary>
    static object? ConvertArgument(object? value, Type target) => value switch
    {
        null => null,
        // Integers take whole numbers only, as everywhere else (Convert would round 1.5 to 2).
        double d when (target.IsEnum || (target.IsPrimitive && target != typeof(float) && target != typeof(double) && target != typeof(bool))) && Math.Floor(d) != d
            => throw new InvalidCastException("a number with a fraction is not an integer"),
        long or double when target.IsEnum => Enum.ToObject(target, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        long or double when target.IsPrimitive => Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture),
        _ => value,
    };

    static int MissingMember(LuaEnvironment env, IntPtr L, string typeName, bool isList)
    {
        // Checked before anything else, so a destroyed object is reported as destroyed and not as
        // lacking the member.
        var o = CheckAlive(env, L);
        if (isList && o is IList list && LuaApi.lua_type(L, 2) == LuaApi.TNumber)
        {
            // Scripts count from 1. In a list of 3, index 3 reads list[2], while 0 and 4 give nil,
            // which is also what ends an ipairs loop.
            long i = LuaMarshal.ReadInt64(L, 2);
            if (i < 1 || i > list.Count) LuaApi.lua_pushnil(L);
            else LuaMarshal.PushAny(env, L, list[(int)(i - 1)]);
            return 1;
        }
        throw new InvalidOperationException($"{typeName} has no member '{KeyText(L)}'");
    }

    static int MissingWritable(LuaEnvironment env, IntPtr L, string typeName, bool isList, HashSet<string> readOnly)
    {
        var o = CheckAlive(env, L);
        if (isList && o is IList list && LuaApi.lua_type(L, 2) == LuaApi.TNumber)
        {
            long i = LuaMarshal.ReadInt64(L, 2);
            // Unlike a read, a write outside the range is an error: assigning to item 4 of a
            // 3-item list does not append.
            if (i < 1 || i > list.Count) throw new InvalidOperationException($"index {i} is outside the list (1..{list.Count})");
            var elementType = ElementType(list.GetType());
            try
            {
                // Converted to the item type first, since a List<int> refuses the long that a
                // script's integer arrives as.
                list[(int)(i - 1)] = ConvertArgument(LuaMarshal.ReadAny(env, L, 3), elementType);
            }
            catch (NotSupportedException)
            {
                throw new InvalidOperationException($"the {typeName} is read-only");
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException or FormatException)
            {
                string expected = elementType.IsPrimitive ? elementType.Name : TypeNames.Of(elementType);
                // A number is quoted by its value, so storing 1.5 in a list of ints says it
                // "cannot be 1.5"; other values are described.
                string actual = LuaApi.lua_type(L, 3) == LuaApi.TNumber ? LuaMarshal.ReadString(L, 3)! : LuaMarshal.DescribeValue(L, 3);
                throw new InvalidOperationException($"item {i} of the {typeName} cannot be {actual} (its items are {expected})");
            }
            return 0;
        }
        string key = KeyText(L);
        throw new InvalidOperationException(readOnly.Contains(key)
            ? $"'{key}' of {typeName} is read-only"
            : $"{typeName} has no member '{key}' to set");
    }

    /// <summary>The item type of an array or typed list (List&lt;int&gt; takes ints), else object.</summary>
    static Type ElementType(Type listType)
    {
        if (listType.IsArray) return listType.GetElementType()!;
        foreach (var i in listType.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        // An untyped list such as ArrayList takes anything; with object as the target,
        // ConvertArgument changes nothing and an integer is stored as a long.
        return typeof(object);
    }

    /// <summary>A destroyed object is gone for every use, known member or not.</summary>
    static object? CheckAlive(LuaEnvironment env, IntPtr L)
    {
        // Gives null for a type table, which is no userdata, and for a userdata with another tag.
        // That lets the same two handlers serve both static and object access.
        var p = (uint*)LuaApi.lua_touserdata(L, 1);
        if (p == null || *p != (uint)BoxTag.HostObject) return null;
        var o = env.Objects.Get((int)p[1]);
        if (o is EngineObject { IsDestroyed: true } gone)
            throw new InvalidOperationException($"the {TypeNames.Of(gone.GetType())} '{gone.Name}' is destroyed");
        return o;
    }

    /// <summary>
    /// Strings and numbers appear as their text; any other key, such as a table, is shown by the
    /// name of its Lua type.
    /// </summary>
    static string KeyText(IntPtr L) => LuaApi.lua_type(L, 2) is LuaApi.TString or LuaApi.TNumber
        ? LuaMarshal.ReadString(L, 2)!
        : LuaApi.TypeName(LuaApi.lua_type(L, 2));
}
