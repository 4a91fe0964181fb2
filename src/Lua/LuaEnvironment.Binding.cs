using Engine;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

// The binding's plumbing: the prelude, host functions, metatables and error reporting.
public sealed unsafe partial class LuaEnvironment
{
    internal IntPtr MainState { get; private set; }

    /// <summary>The Lua thread of the host call in progress (a coroutine, maybe); zero outside calls.</summary>
    internal IntPtr CurrentState;

    /// <summary>Where host-initiated calls into Lua run: the calling thread inside a host call, else the main state.</summary>
    internal IntPtr StateForCallbacks => _disposed ? IntPtr.Zero : CurrentState != IntPtr.Zero ? CurrentState : MainState;

    internal ObjectTable Objects { get; } = new();
    internal ValueRegistry Values { get; }
    internal CallbackRegistry Callbacks { get; }
    internal TypeRegistry Types { get; } = new();
    internal readonly int[] ValueMetatables = new int[ValueKinds.Count];
    internal int HandlerRef, LookupRef, AssignRef;

    void InstallBinding()
    {
        var L = MainState;
        // Weak-valued cache from object handle to its userdata.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "v");
        LuaApi.lua_setfield(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        Objects.CacheRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_createtable(L, 0, 0);
        Types.IdsRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        byte[] prelude;
        using (var stream = typeof(LuaEnvironment).Assembly.GetManifestResourceStream("Prelude.lua")!)
        {
            prelude = new byte[stream.Length];
            stream.ReadExactly(prelude);
        }
        fixed (byte* p = prelude)
            if (LuaApi.luaL_loadbufferx(L, p, (nuint)prelude.Length, "=binding", "t") != LuaApi.Ok) throw ErrorAt(L, -1);
        foreach (var name in new[] { "error", "tostring", "type" }) LuaApi.lua_getglobal(L, name);
        LuaApi.lua_getglobal(L, "debug");
        LuaApi.lua_getfield(L, -1, "traceback");
        LuaApi.lua_rotate(L, -2, -1);
        LuaApi.Pop(L, 1);
        LuaApi.lua_getglobal(L, "select");
        if (LuaApi.PCall(L, 5, 1, 0) != LuaApi.Ok) throw ErrorAt(L, -1);
        LuaApi.lua_getfield(L, -1, "errorBox");
        LuaApi.lua_setfield(L, LuaApi.RegistryIndex, HostError.MetatableKey);
        LuaApi.lua_getfield(L, -1, "handler");
        HandlerRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_getfield(L, -1, "lookup");
        LookupRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_getfield(L, -1, "assign");
        AssignRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, HandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Objects.CacheRef);
    }

    // The bottom of the main state's stack, under everything the host ever pushes there: the
    // message handler and the object cache, so calls made at rest (no host call running) reach
    // them by a fixed index.
    internal const int HandlerSlot = 1, ObjectCacheSlot = 2, RestTop = 2;

    /// <summary>Whether <paramref name="L"/> is the main state with no host call running, so its stack holds only the resting slots.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsAtRest(IntPtr L) => CurrentState == IntPtr.Zero && L == MainState;

    void InstallSearcher()
    {
        var L = MainState;
        LuaApi.lua_getglobal(L, "package");
        LuaApi.lua_getfield(L, -1, "searchers");
        int searchers = LuaApi.lua_gettop(L);
        long count = (long)LuaApi.lua_rawlen(L, searchers);
        for (long i = count; i >= 1; i--)
        {
            LuaApi.lua_rawgeti(L, searchers, i);
            LuaApi.lua_rawseti(L, searchers, i + 1);
        }
        PushHostFunction(SearchLoaders, "require", 0);
        LuaApi.lua_rawseti(L, searchers, 1);
        LuaApi.lua_settop(L, searchers - 2);
    }

    /// <summary>The searcher in front of the standard ones: asks each custom loader in turn.</summary>
    static int SearchLoaders(LuaEnvironment env, IntPtr L)
    {
        string requested = LuaMarshal.ReadString(L, 1) ?? "";
        foreach (var loader in env._loaders)
        {
            string name = requested;
            var bytes = loader(ref name);
            if (bytes is null) continue;
            int status;
            fixed (byte* p = bytes) status = LuaApi.luaL_loadbufferx(L, p, (nuint)bytes.Length, "@" + name, env.ChunkMode);
            if (status != LuaApi.Ok)
            {
                string error = LuaMarshal.ReadString(L, -1) ?? "?";
                throw new InvalidOperationException($"error loading module '{requested}' from the custom loader:\n\t{error}");
            }
            LuaMarshal.PushString(L, name);
            return 2;
        }
        LuaMarshal.PushString(L, $"no custom loader has '{requested}'");
        return 1;
    }

    void InstallValueTypes()
    {
        var L = MainState;
        for (int k = 0; k < ValueKinds.Count; k++)
        {
            int top = LuaApi.lua_gettop(L);
            var functions = typeof(LuaEnvironment).Assembly.GetType("Lua." + ValueKinds.Names[k] + "Functions", throwOnError: true)!;
            _binder.BuildTypeTable(ValueKinds.Types[k], "Engine." + ValueKinds.Names[k], functions);
            int table = LuaApi.lua_gettop(L);
            // Engine.Vector3(1, 2, 3) calls New, under the type's name for error messages.
            LuaApi.lua_getmetatable(L, table);
            var news = ExposedMembers.Of(functions).StaticMethods["New"].Select(m => ThunkCompiler.Method(m, [])).ToArray();
            string typeName = "Engine." + ValueKinds.Names[k];
            LuaApi.lua_pushinteger(L, AddHostFunction(news.Length == 1 ? news[0].Thunk : Overloads.Dispatcher(news, typeName), typeName, 0));
            LuaApi.lua_pushcclosure(L, &ValueConstruct, 1);
            LuaApi.lua_setfield(L, -2, "__call");
            LuaApi.lua_settop(L, table);

            LuaApi.lua_createtable(L, 0, 12);
            int mt = LuaApi.lua_gettop(L);
            LuaApi.lua_pushvalue(L, table);
            LuaApi.lua_pushcclosure(L, &ValueIndex, 1);
            LuaApi.lua_setfield(L, mt, "__index");
            PushHostFunction(ValueNewIndex, "__newindex", 1);
            LuaApi.lua_setfield(L, mt, "__newindex");
            LuaApi.lua_pushcclosure(L, &ValueEquals, 0);
            LuaApi.lua_setfield(L, mt, "__eq");
            foreach (var (meta, function) in s_operators)
            {
                LuaMarshal.PushString(L, function);
                if (LuaApi.lua_rawget(L, table) == LuaApi.TFunction) LuaApi.lua_setfield(L, mt, meta);
                else LuaApi.Pop(L, 1);
            }
            LuaMarshal.PushString(L, "Engine." + ValueKinds.Names[k]);
            LuaApi.lua_setfield(L, mt, "__name");
            ValueMetatables[k] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            LuaApi.lua_settop(L, top);
        }
    }

    static readonly (string Meta, string Function)[] s_operators =
    [
        ("__add", "Add"), ("__sub", "Sub"), ("__mul", "Mul"), ("__div", "Div"), ("__unm", "Neg"),
        ("__tostring", "ToString"),
    ];

    /// <summary>v.x of a vector or colour value, else its type's function of that name. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ValueIndex(IntPtr L)
    {
        var p = (byte*)LuaApi.lua_touserdata(L, 1);
        if (p != null && LuaApi.lua_type(L, 2) == LuaApi.TString)
        {
            nuint length;
            byte* key = LuaApi.lua_tolstring(L, 2, &length);
            if (length == 1)
            {
                var tag = (BoxTag)(*(uint*)p);
                int c = ValueKinds.Field(tag, key[0]);
                if (c >= 0)
                {
                    if (ValueKinds.Shape(tag).Integers) LuaApi.lua_pushinteger(L, ((int*)(p + 4))[c]);
                    else LuaApi.lua_pushnumber(L, ((float*)(p + 4))[c]);
                    return 1;
                }
            }
        }
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(1));
        return 1;
    }

    /// <summary>
    /// The call of a value type's table: drops the table and runs New (the first upvalue is its
    /// slot) directly, so a failure points at the script's line.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ValueConstruct(IntPtr L)
    {
        LuaApi.Remove(L, 1);
        return HostFunctions.Invoke(HostFunctions.Get(LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null)), L);
    }

    /// <summary>
    /// a == b where one side is a vector or colour: values of one kind with equal components.
    /// Anything else (another kind, a host object, a file) is simply not equal. Never fails.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ValueEquals(IntPtr L)
    {
        var a = (byte*)LuaApi.lua_touserdata(L, 1);
        var b = (byte*)LuaApi.lua_touserdata(L, 2);
        bool same = false;
        if (a != null && b != null && LuaApi.lua_rawlen(L, 1) >= 4 && LuaApi.lua_rawlen(L, 2) >= 4 && *(uint*)a == *(uint*)b)
        {
            var (count, integers) = ValueKinds.Shape((BoxTag)(*(uint*)a));
            same = count > 0;
            for (int c = 0; c < count && same; c++)
                same = integers ? ((int*)(a + 4))[c] == ((int*)(b + 4))[c] : ((float*)(a + 4))[c] == ((float*)(b + 4))[c];
        }
        LuaApi.lua_pushboolean(L, same ? 1 : 0);
        return 1;
    }

    static int ValueNewIndex(LuaEnvironment env, IntPtr L)
    {
        var p = (byte*)LuaApi.lua_touserdata(L, 1);
        var tag = (BoxTag)(*(uint*)p);
        string name = ValueKinds.Names[ValueKinds.IndexOf(tag)];
        nuint length = 0;
        byte* key = LuaApi.lua_type(L, 2) == LuaApi.TString ? LuaApi.lua_tolstring(L, 2, &length) : null;
        int c = length == 1 ? ValueKinds.Field(tag, key[0]) : -1;
        if (c < 0) throw new InvalidOperationException($"Engine.{name} has no field '{LuaMarshal.DescribeValue(L, 2)}'");
        try
        {
            if (ValueKinds.Shape(tag).Integers) ((int*)(p + 4))[c] = LuaMarshal.ReadInt32(L, 3);
            else ((float*)(p + 4))[c] = LuaMarshal.ReadSingle(L, 3);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidOperationException($"cannot set '{(char)key[0]}' of Engine.{name} ({e.Message})");
        }
        return 0;
    }

    // --- helpers for the binder ----------------------------------------------------------
    /// <summary>Adds a host function of this environment; gives its slot.</summary>
    internal int AddHostFunction(LuaThunk thunk, string name, int selfOffset)
    {
        int id = HostFunctions.Add(new HostFunction(this, thunk, name, selfOffset));
        _functionSlots.Add(id);
        return id;
    }

    /// <summary>Pushes a host function as the C function scripts call; it raises its failures as Lua errors.</summary>
    internal void PushHostFunction(LuaThunk thunk, string name, int selfOffset) =>
        HostFunctions.Push(StateForCallbacks, AddHostFunction(thunk, name, selfOffset));

    /// <summary>Pushes the function for a member's forms; several forms are chosen among per call.</summary>
    internal void PushCallable(CompiledMember[] forms, string name) =>
        PushHostFunction(forms.Length == 1 ? forms[0].Thunk : Overloads.Dispatcher(forms, name), name, forms[0].SelfOffset);

    /// <summary>
    /// The metatable reference for objects of this runtime type, built on first use. Never
    /// throws, so pushing an object cannot fail: a type whose members cannot be bound gets a
    /// metatable that keeps identity and names the reason on any use.
    /// </summary>
    internal int MetatableFor(Type type)
    {
        if (_metatables.TryGetValue(type, out int reference)) return reference;
        var L = StateForCallbacks;
        LuaApi.lua_checkstack(L, 32);
        int top = LuaApi.lua_gettop(L);
        try
        {
            reference = _binder.BuildMetatable(type);
        }
        catch (Exception e)
        {
            LuaApi.lua_settop(L, top);
            string reason = $"{TypeNames.Of(type)} cannot be used from Lua: {e.Message}";
            Log.Error(reason);
            reference = _binder.BuildUnusableMetatable(type, reason);
        }
        LuaApi.lua_settop(L, top);
        _metatables[type] = reference;
        return reference;
    }

    internal static LuaScriptException ErrorAt(IntPtr L, int index)
    {
        var (message, traceback) = SplitTraceback(LuaApi.lua_type(L, index) == LuaApi.TString ? LuaMarshal.ReadString(L, index)! : "(error object is not a string)");
        return new LuaScriptException(message, traceback);
    }

    /// <summary>Reports the error at the stack index (text from the message handler) through <see cref="ReportScriptError"/>.</summary>
    internal void LogScriptError(IntPtr L, int index, string context) => ReportScriptError(ErrorAt(L, index));

    static (string Message, string Traceback) SplitTraceback(string text)
    {
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? (text, "") : (text[..at], text[(at + 1)..]);
    }
}
