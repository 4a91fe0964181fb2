using Engine;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;

namespace Lua;

/// <summary>
/// Turns Lua functions into typed delegates. A factory per delegate type is compiled once; each
/// conversion then costs one registry reference and one delegate. The delegate's target is its
/// <see cref="LuaCallback"/>, so reading a callback field back gives the script its own function.
/// </summary>
internal sealed class CallbackRegistry(LuaEnvironment env)
{
    [NotProcessState("a cache: callback factories compiled from the delegate types")]
    static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> s_factories = new();

    /// <summary>Callbacks created and not yet released (for tests and diagnostics).</summary>
    public int Live;

    public D Create<D>(IntPtr L, int i) where D : Delegate
    {
        LuaApi.lua_pushvalue(L, i);
        var callback = new LuaCallback(env, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
        var d = (D)s_factories.GetOrAdd(typeof(D), Compile)(callback);
        Interlocked.Increment(ref Live);
        return d;
    }

    public int? FunctionRefOf(Delegate d) =>
        d.HasSingleTarget && d.Target is LuaCallback callback && callback.Env == env ? callback.Reference : null;

    /// <summary>
    /// Compiles the factory of delegates of one type: a body that takes the callback as its first
    /// argument, and a forwarder to it that each delegate is bound to (see <see cref="Forwarder"/>).
    /// The body has no exception handler where no conversion can throw (a handler costs on every
    /// call, and the JIT does not inline the native calls inside one); otherwise the pushes and
    /// the result read are guarded and a failure is reported instead of reaching the host.
    /// </summary>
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
        var handler = Expression.Variable(typeof(int), "handler");
        var called = Expression.Variable(typeof(bool), "called");
        bool hasResult = invoke.ReturnType != typeof(void);
        var result = hasResult ? Expression.Variable(invoke.ReturnType, "result") : null;
        var envField = Expression.Field(callback, nameof(LuaCallback.Env));
        var variables = new List<ParameterExpression> { L, top, handler, called };
        if (hasResult) variables.Add(result!);

        Expression Guarded(Expression work, Expression? onFailure, string what)
        {
            var e = Expression.Parameter(typeof(Exception), "e");
            var report = Expression.Call(callback, nameof(LuaCallback.Report), null, e, Expression.Constant(what));
            return Expression.TryCatch(
                Expression.Block(typeof(void), work),
                Expression.Catch(e, onFailure is null ? report : Expression.Block(typeof(void), report, onFailure)));
        }

        bool raises = delegateType.IsDefined(typeof(LuaCallbackRaisesAttribute), false);
        bool pushesCannotThrow = args.All(a => Conversions.PushCannotThrow(a.Type));
        var call = new List<Expression>();
        var pushes = args.Select(a => Conversions.Push(a.Type, envField, L, a)).ToList();
        var invoked = raises
            ? Expression.Assign(called, Expression.Call(callback, nameof(LuaCallback.InvokeOrRaise), null,
                L, handler, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0), top))
            : Expression.Assign(called, Expression.Call(callback, nameof(LuaCallback.Invoke), null,
                L, handler, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (pushesCannotThrow && !hasResult)
        {
            // The common case, the shortest code: push, call, and the stack is back in place.
            call.AddRange(pushes);
            call.Add(Expression.Call(callback, raises ? nameof(LuaCallback.CallOrRaise) : nameof(LuaCallback.Call), null,
                L, handler, Expression.Constant(args.Length), top));
        }
        else if (pushesCannotThrow)
        {
            call.AddRange(pushes);
            call.Add(invoked);
        }
        else
        {
            call.Add(Expression.Assign(called, Expression.Constant(true)));
            if (pushes.Count > 0) call.Add(Guarded(Expression.Block(typeof(void), pushes), Expression.Assign(called, Expression.Constant(false)), $"an argument of a {TypeNames.Of(delegateType)}"));
            call.Add(Expression.IfThen(called, invoked));
        }
        if (hasResult)
        {
            Expression read = Expression.Assign(result!, Conversions.Read(invoke.ReturnType, envField, L, Expression.Constant(-1)));
            if (!Conversions.ReadCannotThrow(invoke.ReturnType)) read = Guarded(read, null, $"the result of a {TypeNames.Of(delegateType)}");
            call.Add(Expression.IfThen(called, read));
        }
        if (!pushesCannotThrow || hasResult) call.Add(Expression.Call(callback, nameof(LuaCallback.End), null, L, top));

        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(callback, nameof(LuaCallback.Begin), null, Expression.Constant(args.Length), L, handler)),
            Expression.IfThen(Expression.GreaterThanOrEqual(top, Expression.Constant(0)), Expression.Block(typeof(void), call)),
        };
        if (hasResult) body.Add(result!);
        var bodyType = Expression.GetDelegateType([typeof(LuaCallback), .. args.Select(a => a.Type), invoke.ReturnType]);
        var compiled = Expression.Lambda(bodyType, Expression.Block(invoke.ReturnType, variables, body), [callback, .. args]).Compile();
        return Forwarder(delegateType, invoke, compiled);
    }

    /// <summary>
    /// Delegates of <paramref name="delegateType"/> whose target is the callback: a small method
    /// that passes its target and arguments on to the compiled body. Binding each delegate to its
    /// callback this way keeps the body free of captured variables, which compiled expressions
    /// reach through boxes on every call.
    /// </summary>
    static Func<LuaCallback, Delegate> Forwarder(Type delegateType, MethodInfo invoke, Delegate body)
    {
        var holder = typeof(CompiledBody<,>).MakeGenericType(delegateType, body.GetType()).GetField("Value")!;
        holder.SetValue(null, body);
        var parameters = invoke.GetParameters();
        var forwarder = new DynamicMethod("Lua " + delegateType.Name, invoke.ReturnType,
            [typeof(LuaCallback), .. parameters.Select(p => p.ParameterType)], typeof(LuaCallback).Module, skipVisibility: true);
        var il = forwarder.GetILGenerator();
        il.Emit(OpCodes.Ldsfld, holder);
        for (short i = 0; i <= parameters.Length; i++) il.Emit(OpCodes.Ldarg, i);
        il.Emit(OpCodes.Callvirt, body.GetType().GetMethod("Invoke")!);
        il.Emit(OpCodes.Ret);
        return callback => forwarder.CreateDelegate(delegateType, callback);
    }

    /// <summary>The compiled body for one delegate type, where the forwarder loads it from.</summary>
    [NotProcessState("a cache: one compiled body per delegate type")]
    static class CompiledBody<TDelegate, TBody>
    {
        public static TBody? Value = default;
    }
}
