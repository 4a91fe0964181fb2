using Engine;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Lua;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Game.Benchmarks;

/// <summary>
/// Lua-to-host calls through our binding, against two floors (hand-written C functions doing the
/// same work) and against NLua's reflection binding. Every benchmark runs a Lua loop of
/// <see cref="Calls"/> calls (d: a host loop of as many callback calls), so the loop's own cost
/// is the same in all of them; times are per call.
/// <para>
/// What each variant does per call:
/// <list type="bullet">
/// <item>True floor (the baseline): <see cref="TrueFloor"/>, the same technique as the binding
/// without the binding: <c>[UnmanagedCallersOnly]</c> C functions calling the Lua C API
/// directly, (b) the method found by Lua in a plain table, (c) the vector metatable kept in an
/// upvalue; (d) pushes the callback and the target from registry references and makes a
/// protected call without a message handler.</item>
/// <item>KeraLua floor: KeraLua's public API as a hand-writer uses it. C functions are
/// <see cref="LuaFunction"/> delegates (a full GC transition on every entry and every API call)
/// that start with <c>Lua.FromIntPtr</c> and read arguments with <c>CheckNumber</c>. The target's
/// <c>__index</c> gives the <c>Mul</c> function for the key "Mul" (one raw compare against an
/// upvalue) and builds the position vector (a 12-byte userdata with the metatable looked up by
/// name) for any other key; (d) as above, through KeraLua.</item>
/// <item>Ours: the binding as scripts meet it. (a) calls the host function, a C function that runs
/// the compiled thunk; (b) and (c) go through the type's <c>__index</c> C function, which finds
/// the method by one raw get in the member table, or runs the property getter in place; (d) is the
/// typed delegate made from the Lua function by a callback field assignment, which pushes the
/// integer and the target's one userdata (identity lookup included) and makes a protected call
/// with the traceback handler.</item>
/// <item>NLua: its reflection binding as documented: a registered static method, the object
/// pushed as a global, and <c>LuaFunction.Call</c> for the callback.</item>
/// <item>(e), an overloaded method called with a number, has no KeraLua floor: it shows what
/// choosing among forms costs over (b).</item>
/// </list>
/// </para>
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallBenchmarks
{
    public const int Calls = 1000;

    LuaEnvironment _ours = null!;
    KeraLua.Lua _trueFloor = null!;
    LuaState _floor = null!;
    NLua.Lua _nlua = null!;
    BenchTarget _target = null!;
    CountCallback _oursCallback = null!;
    NLua.LuaFunction _nluaCallback = null!;
    int _floorCallbackRef, _floorTargetRef;
    TrueFloor.References _trueRefs;
    GCHandle _floorTargetHandle, _trueTargetHandle;

    // The KeraLua floor's C functions, kept in fields so the collector leaves them alone.
    static readonly LuaFunction s_floorAdd = FloorAdd;
    static readonly LuaFunction s_floorMul = FloorMul;
    static readonly LuaFunction s_floorIndex = FloorIndex;
    static readonly LuaFunction s_floorVectorIndex = FloorVectorIndex;

    // The function under test and the callback's counter are upvalues, not globals: a global's
    // lookup costs what the hash chain of that state's globals table happens to cost, which
    // differs between the states (by up to a third of the callback's time) and has nothing to
    // do with the call.
    const string Loops = @"
        local Add = Add
        function static_loop(n) local s = 0 for i = 1, n do s = Add(i, s) end return s end
        function method_loop(o, n) local s = 0 for i = 1, n do s = o:Mul(i) end return s end
        function vector_loop(o, n) local v for i = 1, n do v = o.Position end return v end
        function overload_loop(o, n) local s = 0 for i = 1, n do s = o:Scaled(i) end return s end
        local received = 0
        function on_count(count, target) received = count end";

    [GlobalSetup]
    public void Setup()
    {
        _target = new BenchTarget();

        _ours = new LuaEnvironment();
        _ours.Register<BenchTarget>();
        _ours.DoString("Add = Game.Benchmarks.BenchTarget.Add" + Loops);
        _ours.SetGlobal("target", _target);
        _oursCallback = MakeOursCallback();

        _trueFloor = TrueFloor.Create(_target, Loops, out _trueTargetHandle, out _trueRefs);

        _floor = new LuaState();
        SetupFloor();

        _nlua = new NLua.Lua();
        _nlua["target"] = _target;
        _nlua.DoString("import = function() end");
        _nlua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        _nlua.DoString(Loops);
        _nluaCallback = (NLua.LuaFunction)_nlua["on_count"];
    }

    CountCallback MakeOursCallback()
    {
        // Converting a Lua function to a typed delegate is what a callback field assignment does.
        var holder = new CallbackHolder();
        _ours.Register<CallbackHolder>();
        _ours.SetGlobal("holder", holder);
        return holder.Take(_ours);
    }

    void SetupFloor()
    {
        var L = _floor;
        L.Register("Add", s_floorAdd);
        // The target object as userdata holding a GCHandle, with __index serving Mul and Position.
        _floorTargetHandle = GCHandle.Alloc(_target);
        var box = L.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(box, GCHandle.ToIntPtr(_floorTargetHandle));
        L.NewTable();
        L.PushString("Mul");
        L.PushCFunction(s_floorMul);
        L.PushCClosure(s_floorIndex, 2);
        L.SetField(-2, "__index");
        L.SetMetaTable(-2);
        L.PushCopy(-1);
        _floorTargetRef = L.Ref(LuaRegistry.Index);
        L.SetGlobal("target");
        // The vector values' metatable.
        L.NewMetaTable("vector3");
        L.PushCFunction(s_floorVectorIndex);
        L.SetField(-2, "__index");
        L.Pop(1);
        if (L.DoString(Loops)) throw new InvalidOperationException(L.ToString(-1));
        L.GetGlobal("on_count");
        _floorCallbackRef = L.Ref(LuaRegistry.Index);
    }

    static int FloorAdd(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        double a = L.CheckNumber(1), b = L.CheckNumber(2);
        L.PushNumber(BenchTarget.Add(a, b));
        return 1;
    }

    static BenchTarget FloorSelf(LuaState L) =>
        (BenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(L.ToUserData(1))).Target!;

    static int FloorMul(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        var self = FloorSelf(L);
        L.PushNumber(self.Mul(L.CheckNumber(2)));
        return 1;
    }

    /// <summary>__index of the target: "Mul" (first upvalue) gives the method, anything else the position.</summary>
    static int FloorIndex(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        if (L.RawEqual(2, LuaState.UpValueIndex(1)))
        {
            L.PushCopy(LuaState.UpValueIndex(2));
            return 1;
        }
        var position = FloorSelf(L).Position;
        var v = L.NewUserData(12);
        unsafe { *(Vector3*)v = position; }
        L.GetMetaTable("vector3");
        L.SetMetaTable(-2);
        return 1;
    }

    static int FloorVectorIndex(IntPtr state) => 0;

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _trueFloor.Dispose();
        _trueTargetHandle.Free();
        _floor.Dispose();
        _floorTargetHandle.Free();
        _nlua.Dispose();
    }

    // --- (a) a static host method with two numbers, returning a number ---------------------
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("a")]
    public void StaticCall_TrueFloor() => TrueFloor.RunLoop(_trueFloor.Handle, "static_loop", 0, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("a")]
    public object? StaticCall_KeraLuaFloor() => RunFloor("static_loop", withTarget: false);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("a")]
    public object? StaticCall_Ours() => _ours.Call("static_loop", Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("a")]
    public object? StaticCall_NLua() => ((NLua.LuaFunction)_nlua["static_loop"]).Call(Calls)[0];

    // --- (b) an instance method on a host object --------------------------------------------
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("b")]
    public void InstanceCall_TrueFloor() => TrueFloor.RunLoop(_trueFloor.Handle, "method_loop", _trueRefs.MethodTarget, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("b")]
    public object? InstanceCall_KeraLuaFloor() => RunFloor("method_loop", withTarget: true);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("b")]
    public object? InstanceCall_Ours() => _ours.Call("method_loop", _target, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("b")]
    public object? InstanceCall_NLua() => ((NLua.LuaFunction)_nlua["method_loop"]).Call(_target, Calls)[0];

    // --- (c) reading a vector property ------------------------------------------------------
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("c")]
    public void VectorRead_TrueFloor() => TrueFloor.RunLoop(_trueFloor.Handle, "vector_loop", _trueRefs.Target, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("c")]
    public object? VectorRead_KeraLuaFloor() => RunFloor("vector_loop", withTarget: true);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("c")]
    public object? VectorRead_Ours() => _ours.Call("vector_loop", _target, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("c")]
    public object? VectorRead_NLua() => ((NLua.LuaFunction)_nlua["vector_loop"]).Call(_target, Calls)[0];

    // --- (e) an overloaded instance method (three forms; a number argument) -----------------
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("e")]
    public void OverloadedCall_TrueFloor() => TrueFloor.RunLoop(_trueFloor.Handle, "overload_loop", _trueRefs.MethodTarget, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("e")]
    public object? OverloadedCall_Ours() => _ours.Call("overload_loop", _target, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("e")]
    public object? OverloadedCall_NLua() => ((NLua.LuaFunction)_nlua["overload_loop"]).Call(_target, Calls)[0];

    // --- (d) the host calls a Lua callback with an integer and a host object ----------------
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("d")]
    public void Callback_TrueFloor() => TrueFloor.Callbacks(_trueFloor.Handle, _trueRefs, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("d")]
    public void Callback_KeraLuaFloor()
    {
        var L = _floor;
        for (int i = 0; i < Calls; i++)
        {
            L.RawGetInteger(LuaRegistry.Index, _floorCallbackRef);
            L.PushInteger(i);
            L.RawGetInteger(LuaRegistry.Index, _floorTargetRef);
            if (L.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("d")]
    public void Callback_Ours()
    {
        var callback = _oursCallback;
        var target = _target;
        for (int i = 0; i < Calls; i++) callback(i, target);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("d")]
    public void Callback_NLua()
    {
        var callback = _nluaCallback;
        var target = _target;
        for (int i = 0; i < Calls; i++) callback.Call(i, target);
    }

    object? RunFloor(string function, bool withTarget)
    {
        var L = _floor;
        L.GetGlobal(function);
        if (withTarget) L.RawGetInteger(LuaRegistry.Index, _floorTargetRef);
        L.PushInteger(Calls);
        if (L.PCall(withTarget ? 2 : 1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        L.Pop(1);
        return null;
    }
}

/// <summary>Takes a Lua function through a callback-typed field, as the host's callback fields do.</summary>
public sealed class CallbackHolder
{
    [LuaExposed] public CountCallback? Callback;

    public CountCallback Take(LuaEnvironment env)
    {
        env.DoString("holder.Callback = on_count");
        return Callback!;
    }
}
