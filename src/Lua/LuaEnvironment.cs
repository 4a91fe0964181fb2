using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the host binding and the engine's script
/// facilities (the <c>Engine</c> table). Use it from the main thread only. Host types become
/// reachable with <see cref="Register(Type)"/> or <see cref="RegisterAssembly"/>; modules come
/// from the custom loaders (<see cref="AddLoader"/>) before the standard searchers;
/// <see cref="Tick"/> is the periodic maintenance.
/// </summary>
public sealed unsafe partial class LuaEnvironment : IDisposable
{
    readonly KeraLua.Lua _lua;
    readonly List<int> _functionSlots = new();
    readonly Dictionary<Type, int> _metatables = new();
    readonly List<LuaModuleLoader> _loaders = new();
    readonly ConcurrentQueue<int> _droppedCallbacks = new();
    readonly ConcurrentQueue<int> _droppedValues = new();
    readonly TypeBinder _binder;
    volatile bool _disposed;

    public LuaEnvironment()
    {
        _lua = new KeraLua.Lua(openLibs: true);
        MainState = _lua.Handle;
        Values = new ValueRegistry(this);
        Callbacks = new CallbackRegistry(this);
        _binder = new TypeBinder(this);
        InstallBinding();
        InstallValueTypes();
        InstallSearcher();
        EngineLibrary.RegisterInto(this);
    }

    // --- registration --------------------------------------------------------------------
    /// <summary>
    /// Makes a host type reachable under its namespace path (<c>Game.Util</c>, nested types under
    /// their outer type). Only members marked <see cref="LuaExposedAttribute"/> are bound.
    /// Registering a type twice does nothing.
    /// </summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDisposed();
        if (Types.IsRegistered(type)) return;
        if (type.IsGenericTypeDefinition) throw new ArgumentException($"{type.Name} is an open generic type.", nameof(type));
        if (type.DeclaringType is { } outer && ExposedMembers.IsMarked(outer)) Register(outer);
        var L = MainState;
        int top = LuaApi.lua_gettop(L);
        try
        {
            _binder.BuildTypeTable(type, TypeNames.PathOf(type), type);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public void Register<T>() => Register(typeof(T));

    /// <summary>Registers every type of the assembly that carries the mark on itself or a member.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes())
            if (!type.IsGenericTypeDefinition && ExposedMembers.IsMarked(type)) Register(type);
    }

    // --- running code --------------------------------------------------------------------
    /// <summary>
    /// Runs Lua source text under the chunk name given (as Lua shows it: [string "chunk"]).
    /// A Lua error is thrown as <see cref="LuaScriptException"/> with the Lua traceback.
    /// </summary>
    public void DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        DoChunk(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Runs a chunk given as bytes; <paramref name="chunkName"/> follows Lua's rules ("@file" names a file).</summary>
    public void DoChunk(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfDisposed();
        var L = MainState;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, HandlerRef);
            int status;
            fixed (byte* p = code) status = LuaApi.luaL_loadbufferx(L, p, (nuint)code.Length, chunkName, ChunkMode);
            if (status != LuaApi.Ok) throw ErrorAt(L, -1);
            if (LuaApi.PCall(L, 0, 0, top + 1) != LuaApi.Ok) throw ErrorAt(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Calls the global function of that name (a dotted path works too) and returns its first result.</summary>
    public object? Call(string function, params object?[] args)
    {
        ThrowIfDisposed();
        var L = MainState;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_checkstack(L, args.Length + 4);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, HandlerRef);
            PushGlobalPath(L, function);
            if (LuaApi.lua_type(L, -1) != LuaApi.TFunction) throw new LuaScriptException($"'{function}' is not a Lua function", "");
            foreach (var a in args) LuaMarshal.PushAny(this, L, a);
            if (LuaApi.PCall(L, args.Length, 1, top + 1) != LuaApi.Ok) throw ErrorAt(L, -1);
            return LuaMarshal.ReadAny(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Reads a global (a dotted path works too) by the conversion rules for <see cref="object"/>.</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        var L = MainState;
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushGlobalPath(L, name);
            return LuaMarshal.ReadAny(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Sets a global; a metamethod of the globals that refuses it throws <see cref="LuaScriptException"/>.</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        var L = MainState;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_checkstack(L, 8);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, HandlerRef);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, AssignRef);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2);
            LuaMarshal.PushString(L, name);
            LuaMarshal.PushAny(this, L, value);
            if (LuaApi.lua_getmetatable(L, top + 3) == 0)
            {
                // Plain globals: no metamethod can run, so no protected call is needed.
                LuaApi.lua_rawset(L, top + 3);
                return;
            }
            LuaApi.Pop(L, 1);
            if (LuaApi.PCall(L, 3, 0, top + 1) != LuaApi.Ok) throw ErrorAt(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Pushes the value at a dotted path from the globals; a part that is not a table gives nil.
    /// Fields are read raw while they are there; one that is not may have a metamethod (a strict
    /// _G, a type table's static value), and the rest of the walk then runs in a protected call,
    /// so a metamethod's error is thrown as <see cref="LuaScriptException"/> instead of ending
    /// the process.
    /// </summary>
    void PushGlobalPath(IntPtr L, string path)
    {
        var parts = path.Split('.');
        LuaApi.lua_checkstack(L, parts.Length + 4);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, 2);
        for (int i = 0; i < parts.Length; i++)
        {
            if (LuaApi.lua_type(L, -1) != LuaApi.TTable)
            {
                LuaApi.Pop(L, 1);
                LuaApi.lua_pushnil(L);
                return;
            }
            LuaMarshal.PushString(L, parts[i]);
            if (LuaApi.lua_rawget(L, -2) == LuaApi.TNil && LuaApi.lua_getmetatable(L, -2) != 0)
            {
                LuaApi.Pop(L, 2);
                int container = LuaApi.lua_gettop(L);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, HandlerRef);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LookupRef);
                LuaApi.lua_pushvalue(L, container);
                for (int j = i; j < parts.Length; j++) LuaMarshal.PushString(L, parts[j]);
                if (LuaApi.PCall(L, 1 + parts.Length - i, 1, container + 1) != LuaApi.Ok) throw ErrorAt(L, -1);
                LuaApi.lua_rotate(L, container, 1);
                LuaApi.Pop(L, 2);
                return;
            }
            LuaApi.lua_rotate(L, -2, -1);
            LuaApi.Pop(L, 1);
        }
    }

    /// <summary>
    /// Loads Lua source text under the chunk name given, calls it with the arguments and gives its
    /// first result (by the conversion rules for <see cref="object"/>). A Lua error is thrown as
    /// <see cref="LuaScriptException"/> with the Lua traceback.
    /// </summary>
    public object? Run(string code, string chunkName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(code);
        ThrowIfDisposed();
        var L = MainState;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_checkstack(L, args.Length + 4);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, HandlerRef);
            var bytes = System.Text.Encoding.UTF8.GetBytes(code);
            int status;
            fixed (byte* p = bytes) status = LuaApi.luaL_loadbufferx(L, p, (nuint)bytes.Length, chunkName, ChunkMode);
            if (status != LuaApi.Ok) throw ErrorAt(L, -1);
            foreach (var a in args) LuaMarshal.PushAny(this, L, a);
            if (LuaApi.PCall(L, args.Length, 1, top + 1) != LuaApi.Ok) throw ErrorAt(L, -1);
            return LuaMarshal.ReadAny(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    // --- errors --------------------------------------------------------------------------
    /// <summary>
    /// Where the Lua errors of callbacks go that nobody else reports (a Lua function the host
    /// calls back through a delegate that is not marked to raise). Unset, they are logged at
    /// error level with their traceback. The game sets one handler, so that every script error
    /// reaches the same report however the host called into Lua.
    /// </summary>
    public Action<LuaScriptException>? ScriptErrorHandler { get; set; }

    /// <summary>Reports a script error through <see cref="ScriptErrorHandler"/>, or logs it when there is none.</summary>
    public void ReportScriptError(LuaScriptException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var handler = ScriptErrorHandler;
        if (handler is null)
        {
            Log.Write(LogType.Error, error.Message, error.LuaTraceback);
            return;
        }
        try
        {
            handler(error);
        }
        catch (Exception e)
        {
            // A broken handler must not lose the error it was given.
            Log.Write(LogType.Error, error.Message, error.LuaTraceback);
            Log.Write(LogType.Error, $"The script error handler failed: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
        }
    }

    // --- modules -------------------------------------------------------------------------
    /// <summary>Adds a custom module loader; <c>require</c> asks the loaders in the order added, before its standard searchers.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>
    /// Whether chunks may be precompiled Lua bytecode. Off by default: the bytecode loader does not
    /// check its input, so a damaged or hostile binary chunk could corrupt the process.
    /// </summary>
    public bool AllowBinaryChunks { get; set; }

    string ChunkMode => AllowBinaryChunks ? "bt" : "t";

    // --- maintenance ---------------------------------------------------------------------
    /// <summary>Kilobytes of work per incremental collection step of <see cref="Tick"/>.</summary>
    public int GcStepKilobytes { get; set; } = 64;

    /// <summary>
    /// The periodic maintenance: releases the Lua functions and values whose host delegates and
    /// holders were collected, then runs one incremental garbage-collection step.
    /// </summary>
    public void Tick()
    {
        ThrowIfDisposed();
        Ticks++;
        ReleaseDropped();
        _lua.GarbageCollector(KeraLua.LuaGC.Step, GcStepKilobytes);
    }

    /// <summary>How many times <see cref="Tick"/> ran.</summary>
    public long Ticks { get; private set; }

    /// <summary>A full collection cycle, after releasing what the host dropped.</summary>
    public void CollectGarbage()
    {
        ThrowIfDisposed();
        ReleaseDropped();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Bytes of memory the Lua state uses.</summary>
    public long MemoryBytes => _disposed ? 0 : _lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);

    /// <summary>Host delegates made from Lua functions whose functions are still held.</summary>
    public int LiveCallbacks => Callbacks.Live;

    /// <summary>Host objects that scripts currently hold.</summary>
    public int LiveObjects => Objects.Count;

    void ReleaseDropped()
    {
        var L = MainState;
        while (_droppedCallbacks.TryDequeue(out int reference))
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
            Interlocked.Decrement(ref Callbacks.Live);
        }
        while (_droppedValues.TryDequeue(out int reference)) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
    }

    internal void DropCallback(int reference)
    {
        if (!_disposed) _droppedCallbacks.Enqueue(reference);
    }

    internal void DropReference(int reference)
    {
        if (!_disposed) _droppedValues.Enqueue(reference);
    }

    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        // Closing runs the finalisers of every userdata, which still need their host functions.
        _lua.Close();
        _disposed = true;
        MainState = IntPtr.Zero;
        foreach (var id in _functionSlots) HostFunctions.Release(id);
        _functionSlots.Clear();
        Objects.Clear();
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
