using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scripting.Native;

namespace Engine.Scripting.Binding;

/// <summary>
/// Turns Lua functions into typed delegates. A factory per delegate type is compiled once; each
/// conversion then costs one registry reference and one delegate. The delegate remembers its
/// function, so reading a callback field back gives the script its own function.
/// </summary>
internal sealed class CallbackRegistry(LuaEnvironment env)
{
    static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> s_factories = new();

    readonly ConditionalWeakTable<Delegate, LuaCallback> _byDelegate = new();

    /// <summary>Callbacks created and not yet released (for tests and diagnostics).</summary>
    public int Live;

    public D Create<D>(IntPtr L, int i) where D : Delegate
    {
        LuaApi.lua_pushvalue(L, i);
        var callback = new LuaCallback(env, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
        var d = (D)s_factories.GetOrAdd(typeof(D), Compile)(callback);
        _byDelegate.AddOrUpdate(d, callback);
        Interlocked.Increment(ref Live);
        return d;
    }

    public int? FunctionRefOf(Delegate d) => _byDelegate.TryGetValue(d, out var callback) ? callback.Reference : null;

    static Func<LuaCallback, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"A Lua function cannot become a {delegateType.Name}: it has ref or out parameters.");
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var L = Expression.Variable(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        bool hasResult = invoke.ReturnType != typeof(void);
        var result = hasResult ? Expression.Variable(invoke.ReturnType, "result") : null;
        var envField = Expression.Field(callback, nameof(LuaCallback.Env));

        var call = new List<Expression>();
        foreach (var a in args) call.Add(Conversions.Push(a.Type, envField, L, a));
        var invoked = Expression.Call(callback, nameof(LuaCallback.Invoke), null, L, top, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0));
        call.Add(hasResult
            ? Expression.IfThen(invoked, Expression.Assign(result!, Conversions.Read(invoke.ReturnType, envField, L, Expression.Add(top, Expression.Constant(2)))))
            : invoked);

        var ex = Expression.Parameter(typeof(Exception), "e");
        var guarded = Expression.TryCatchFinally(
            Expression.Block(typeof(void), call),
            Expression.Call(callback, nameof(LuaCallback.End), null, L, top),
            Expression.Catch(ex, Expression.Call(callback, nameof(LuaCallback.Report), null, ex)));

        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(callback, nameof(LuaCallback.Begin), null, Expression.Constant(args.Length), L)),
            Expression.IfThen(Expression.GreaterThanOrEqual(top, Expression.Constant(0)), guarded),
        };
        if (hasResult) body.Add(result!);
        var variables = hasResult ? new[] { L, top, result! } : new[] { L, top };
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, variables, body), args);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(inner, callback).Compile();
    }
}
