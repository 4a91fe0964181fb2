/*
 * Calls the Lua function `on_count` from the host with an integer and a target object, through
 * delegates built in different ways, plus one path that drives the Lua API directly. Each public
 * method runs one loop of `LuaCallBenchmarks.Calls` calls, creating its delegate on first use and
 * keeping it in a static field. `Hand` comes first: it stores the function's registry reference in
 * `s_fn`, and the other methods run it when `s_hand` is still null. The cached delegates and the
 * reference belong to the environment of that first call, so every call must pass the same one.
 */
using Engine.Scripting;
using Engine.Scripting.Binding;
using Engine.Scripting.Native;

namespace Game.Benchmarks.Lua;

public static class Experiments
{
    static CountCallback? s_hand;
    /// <summary>
    /// Registry reference to `on_count`, valid once `s_hand` is set. All callbacks made here share
    /// it, so releasing it would break every cached delegate.
    /// </summary>
    static int s_fn;
    public static void Hand(LuaEnvironment env, BenchTarget target)
    {
        if (s_hand is null)
        {
            var L0 = env.MainState;
            // The script must have defined `on_count` by now. `luaL_ref` pops the function and
            // anchors it in the registry, so giving the global another value later does not change
            // what is called.
            LuaApi.lua_getglobal(L0, "on_count");
            s_fn = LuaApi.luaL_ref(L0, LuaApi.RegistryIndex);
            var callback = new LuaCallback(env, s_fn);
            s_hand = (count, t) =>
            {
                var cb = callback;
                int top = cb.Begin(2, out var L, out int handler);
                // A negative `top` means the call did not begin, so the pushes, `Invoke` and `End`
                // are all skipped.
                if (top >= 0)
                {
                    LuaMarshal.PushInt64(L, count);
                    LuaMarshal.PushObject(cb.Env, L, t);
                    cb.Invoke(L, handler, 2, 0);
                    cb.End(L, top);
                }
            };
        }
        // The local copy spares the loop a static field read per call.
        var d = s_hand;
        for (int i = 0; i < LuaCallBenchmarks.Calls; i++) d(i, target);
    }
    public static void Raw(LuaEnvironment env, BenchTarget target)
    {
        // Needed for `s_fn`; this first run also makes a whole loop of calls, so with `Calls` at
        // 1000 Lua receives 2000.
        if (s_hand is null) Hand(env, target);
        var L = env.MainState;
        for (int i = 0; i < LuaCallBenchmarks.Calls; i++)
        {
            // The function goes below its two arguments, the order a protected call with 2
            // arguments and 0 results expects.
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, s_fn);
            LuaApi.lua_pushinteger(L, i);
            LuaMarshal.PushObject(env, L, target);
            LuaApi.PCall(L, 2, 0, 1);
        }
    }

    static CountCallback? s_v1;
    /// <summary>
    /// The same steps as the lambda in `Hand`, as a static method that V1, V2 and V3 can bind to.
    /// The 2 given to `Begin` and `Invoke` must match the two pushes.
    /// </summary>
    internal static void HandBody(LuaCallback cb, int count, BenchTarget t)
    {
        int top = cb.Begin(2, out var L, out int handler);
        if (top >= 0)
        {
            LuaMarshal.PushInt64(L, count);
            LuaMarshal.PushObject(cb.Env, L, t);
            cb.Invoke(L, handler, 2, 0);
            cb.End(L, top);
        }
    }
    public static void V1(LuaEnvironment env, BenchTarget target)
    {
        if (s_hand is null) Hand(env, target);
        if (s_v1 is null)
        {
            var cbp = System.Linq.Expressions.Expression.Parameter(typeof(LuaCallback));
            var a = System.Linq.Expressions.Expression.Parameter(typeof(int));
            var b = System.Linq.Expressions.Expression.Parameter(typeof(BenchTarget));
            // `HandBody` is not public, so the lookup needs these binding flags; without them it
            // returns null.
            var inner = System.Linq.Expressions.Expression.Lambda<CountCallback>(System.Linq.Expressions.Expression.Call(typeof(Experiments).GetMethod(nameof(HandBody), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!, cbp, a, b), a, b);
            // The inner lambda closes over `cbp`, so running the outer one once yields a delegate
            // tied to that callback.
            var outer = System.Linq.Expressions.Expression.Lambda<Func<LuaCallback, CountCallback>>(inner, cbp).Compile();
            s_v1 = outer(new LuaCallback(env, s_fn));
        }
        var d = s_v1;
        for (int i = 0; i < LuaCallBenchmarks.Calls; i++) d(i, target);
    }

    static CountCallback? s_v2;
    public static void V2(LuaEnvironment env, BenchTarget target)
    {
        if (s_hand is null) Hand(env, target);
        if (s_v2 is null)
        {
            var a = System.Linq.Expressions.Expression.Parameter(typeof(int));
            var b = System.Linq.Expressions.Expression.Parameter(typeof(BenchTarget));
            // Here the callback is a constant inside the tree, so no outer lambda is needed.
            var inner = System.Linq.Expressions.Expression.Lambda<CountCallback>(System.Linq.Expressions.Expression.Call(typeof(Experiments).GetMethod(nameof(HandBody), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!, System.Linq.Expressions.Expression.Constant(new LuaCallback(env, s_fn)), a, b), a, b);
            s_v2 = inner.Compile();
        }
        var d = s_v2;
        for (int i = 0; i < LuaCallBenchmarks.Calls; i++) d(i, target);
    }
    static CountCallback? s_v3;
    // a normal generic method bound by CreateDelegate
    sealed class Bound<T1, T2>(LuaCallback cb)
    {
        /// <summary>
        /// C# has no direct cast from a type parameter to `int`, hence the step through `object`.
        /// The casts hold only for `int` and `BenchTarget`.
        /// </summary>
        public void Run(T1 a, T2 b) => HandBody(cb, (int)(object)a!, (BenchTarget)(object)b!);
    }
    public static void V3(LuaEnvironment env, BenchTarget target)
    {
        if (s_hand is null) Hand(env, target);
        if (s_v3 is null)
        {
            var o = new Bound<int, BenchTarget>(new LuaCallback(env, s_fn));
            s_v3 = (CountCallback)Delegate.CreateDelegate(typeof(CountCallback), o, typeof(Bound<int, BenchTarget>).GetMethod("Run")!);
        }
        var d = s_v3;
        for (int i = 0; i < LuaCallBenchmarks.Calls; i++) d(i, target);
    }

    static CountCallback? s_v4;
    static Action<LuaCallback, int, BenchTarget>? s_v5body;
    static CountCallback? s_v5;
    /// <summary>
    /// Builds the steps of `HandBody` as a tree and hands out its parameters for reuse. Members are
    /// found by name at run time, so renaming `Env`, `Begin`, `Invoke`, `End` or a push method
    /// compiles but fails here.
    /// </summary>
    static System.Linq.Expressions.LambdaExpression Body(out System.Linq.Expressions.ParameterExpression cb, out System.Linq.Expressions.ParameterExpression a, out System.Linq.Expressions.ParameterExpression b)
    {
        var E = typeof(System.Linq.Expressions.Expression);
        cb = System.Linq.Expressions.Expression.Parameter(typeof(LuaCallback), "cb");
        a = System.Linq.Expressions.Expression.Parameter(typeof(int), "a");
        b = System.Linq.Expressions.Expression.Parameter(typeof(BenchTarget), "b");
        var L = System.Linq.Expressions.Expression.Variable(typeof(IntPtr), "L");
        var top = System.Linq.Expressions.Expression.Variable(typeof(int), "top");
        var h = System.Linq.Expressions.Expression.Variable(typeof(int), "h");
        var env = System.Linq.Expressions.Expression.Field(cb, "Env");
        var M = typeof(LuaMarshal);
        var block = System.Linq.Expressions.Expression.Block(typeof(void), new[] { L, top, h },
            System.Linq.Expressions.Expression.Assign(top, System.Linq.Expressions.Expression.Call(cb, "Begin", null, System.Linq.Expressions.Expression.Constant(2), L, h)),
            System.Linq.Expressions.Expression.IfThen(System.Linq.Expressions.Expression.GreaterThanOrEqual(top, System.Linq.Expressions.Expression.Constant(0)),
                System.Linq.Expressions.Expression.Block(
                    System.Linq.Expressions.Expression.Call(M.GetMethod("PushInt64")!, L, System.Linq.Expressions.Expression.Convert(a, typeof(long))),
                    System.Linq.Expressions.Expression.Call(M.GetMethod("PushObject")!, env, L, System.Linq.Expressions.Expression.Convert(b, typeof(object))),
                    System.Linq.Expressions.Expression.Call(cb, "Invoke", null, L, h, System.Linq.Expressions.Expression.Constant(2), System.Linq.Expressions.Expression.Constant(0)),
                    System.Linq.Expressions.Expression.Call(cb, "End", null, L, top))));
        // With no delegate type given and a void body, the lambda becomes an `Action` of the three
        // parameter types, which the cast in `V5` relies on.
        return System.Linq.Expressions.Expression.Lambda(block, cb, a, b);
    }
    public static void V4(LuaEnvironment env, BenchTarget target)
    {
        if (s_hand is null) Hand(env, target);
        if (s_v4 is null)
        {
            var lambda = Body(out var cb, out var a, out var b);
            // `a` and `b` from `Body` serve again as the new lambda's parameters, while the
            // constant fills `cb`.
            var inner = System.Linq.Expressions.Expression.Lambda<CountCallback>(System.Linq.Expressions.Expression.Invoke(lambda, System.Linq.Expressions.Expression.Constant(new LuaCallback(env, s_fn)), a, b), a, b);
            s_v4 = inner.Compile();
        }
        var d = s_v4;
        for (int i = 0; i < LuaCallBenchmarks.Calls; i++) d(i, target);
    }
    public static void V5(LuaEnvironment env, BenchTarget target)
    {
        if (s_hand is null) Hand(env, target);
        if (s_v5 is null)
        {
            s_v5body = (Action<LuaCallback, int, BenchTarget>)Body(out _, out _, out _).Compile();
            var body = s_v5body; var cb = new LuaCallback(env, s_fn);
            // Each call passes through two delegates: this closure, then the compiled body that
            // takes the callback as an argument.
            s_v5 = (x, t) => body(cb, x, t);
        }
        var d = s_v5;
        for (int i = 0; i < LuaCallBenchmarks.Calls; i++) d(i, target);
    }
}
