/*
 * Builds expression trees that call host members from the Lua stack and compiles them to
 * delegates. Method, Getter and Setter look in a cache keyed by the member and compile on a miss.
 * A thunk takes the environment and the Lua state as parameters, so one compiled copy serves all
 * environments. In a method thunk the stack holds self or the called type table first, if there is
 * one, then the type tables of a generic method, then the arguments; the thunk pushes its results
 * and returns their number.
 */
using Engine;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lua;

/// <summary>
/// Compiles a typed thunk per member, once per process: the thunk reads each argument with the
/// marshaller for its declared type, calls the member directly and pushes the results. No
/// reflection runs per call.
/// </summary>
internal static class ThunkCompiler
{
    /// <summary>
    /// GetOrAdd may run the compiler twice when threads race, but keeps one result. If compiling
    /// throws, nothing is stored and the next request tries again.
    /// </summary>
    [NotProcessState("a cache: calls compiled from the members' code")]
    static readonly ConcurrentDictionary<MemberInfo, CompiledMember> s_methods = new();
    [NotProcessState("a cache: getters compiled from the members' code")]
    static readonly ConcurrentDictionary<MemberInfo, LuaThunk> s_getters = new();
    [NotProcessState("a cache: setters compiled from the members' code")]
    static readonly ConcurrentDictionary<MemberInfo, LuaThunk> s_setters = new();

    /// <summary>
    /// Expression trees match parameters by object identity, so the bodies and the lambda's
    /// parameter list must use these same two instances.
    /// </summary>
    static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnvironment), "env");
    static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");

    /// <summary>
    /// The type arguments are not part of the key, so they have to follow from the method itself.
    /// TypeBinder keeps to this by passing the method's own generic arguments.
    /// </summary>
    public static CompiledMember Method(MethodBase method, Type[] typeArguments) => s_methods.GetOrAdd(method, m => CompileMethod((MethodBase)m, typeArguments));

    public static LuaThunk Getter(MemberInfo member) => s_getters.GetOrAdd(member, CompileGetter);

    public static LuaThunk Setter(MemberInfo member) => s_setters.GetOrAdd(member, CompileSetter);

    static CompiledMember CompileMethod(MethodBase method, Type[] typeArguments)
    {
        bool isConstructor = method is ConstructorInfo;
        bool instance = !method.IsStatic && !isConstructor;
        // A constructor runs through the type table's __call, which puts that table in slot 1, so
        // it skips one slot just as an instance method skips its object.
        int selfOffset = instance || isConstructor ? 1 : 0;
        var parameters = method.GetParameters();
        var body = new List<Expression>();
        var variables = new List<ParameterExpression>();
        var after = new List<(Type Type, ParameterExpression Variable)>();

        // Lua slots count from 1. An instance method with one type argument has self in 1, the
        // type table in 2 and its first argument in 3; a plain static method starts at 1.
        int firstArgument = selfOffset + typeArguments.Length + 1;
        for (int t = 0; t < typeArguments.Length; t++)
            body.Add(Expression.Call(typeof(TypeArgumentCheck), nameof(TypeArgumentCheck.Require), null, Env, L,
                Expression.Constant(selfOffset + 1 + t), Expression.Constant(typeArguments[t], typeof(Type))));

        var luaParameters = new List<Type>();
        int required = 0;
        var callArgs = new List<Expression>();
        foreach (var p in parameters)
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // Refused while compiling, so a member that cannot work fails when it is bound and not
            // in the middle of a script's call.
            if (!Conversions.CanCross(type)) throw new NotSupportedException($"{Describe(method)}: a {type.Name} cannot cross to Lua.");
            if (p.IsOut)
            {
                // An out parameter uses no Lua slot: it is not added to luaParameters, so the
                // arguments after it move up. The call fills the variable, which is pushed
                // afterwards.
                var outVar = Expression.Variable(type, p.Name);
                variables.Add(outVar);
                callArgs.Add(outVar);
                after.Add((type, outVar));
                continue;
            }
            var index = Expression.Constant(firstArgument + luaParameters.Count);
            luaParameters.Add(type);
            Expression read = Conversions.Read(type, Env, L, index);
            bool isParams = p.GetCustomAttribute<ParamArrayAttribute>() is not null;
            if (p.HasDefaultValue || p.IsOptional || isParams)
            {
                // Left out: the default (a slot past the top reads as no value). nil too, where
                // the type cannot take nil (a bool takes it as false, a class as null). A params
                // array left out is an empty one, as in C#.
                bool nilIsLeftOut = type.IsValueType && type != typeof(bool) && Nullable.GetUnderlyingType(type) is null;
                // With int n = 5, both a missing argument and nil give 5. With int? n = 5 only a
                // missing argument does; nil goes on to the normal read.
                var leftOut = nilIsLeftOut ? nameof(LuaMarshal.IsNil) : nameof(LuaMarshal.IsNone);
                var absent = isParams ? Expression.NewArrayBounds(type.GetElementType()!, Expression.Constant(0)) : DefaultOf(p, type);
                read = Expression.Condition(Expression.Call(typeof(LuaMarshal), leftOut, null, L, index), absent, read);
            }
            else
            {
                // Holds the position of the last mandatory parameter, not a count of them, so an
                // optional parameter standing before a mandatory one is included.
                required = luaParameters.Count;
            }
            if (p.ParameterType.IsByRef)
            {
                var refVar = Expression.Variable(type, p.Name);
                variables.Add(refVar);
                // The variable is filled before the call expression runs, so ref arguments are
                // read ahead of self and of the by-value arguments, which are read inside the
                // call.
                body.Add(Expression.Assign(refVar, read));
                callArgs.Add(refVar);
                after.Add((type, refVar));
            }
            else
            {
                callArgs.Add(read);
            }
        }

        Expression call = method switch
        {
            ConstructorInfo c => Expression.New(c, callArgs),
            MethodInfo m when instance => Expression.Call(Conversions.ReadSelf(m.DeclaringType!, Env, L), m, callArgs),
            MethodInfo m => Expression.Call(m, callArgs),
            _ => throw new NotSupportedException(method.ToString()),
        };
        var returnType = method is MethodInfo mi ? mi.ReturnType : ((ConstructorInfo)method).DeclaringType!;
        int results = 0;
        if (returnType == typeof(void)) body.Add(call);
        else
        {
            if (!Conversions.CanCross(returnType)) throw new NotSupportedException($"{Describe(method)}: a {returnType.Name} cannot cross to Lua.");
            // The call sits inside the push, so it runs here, and only after it do the ref and out
            // variables below hold their final values. A bool method with one out parameter ends
            // with 2 results.
            body.Add(Conversions.Push(returnType, Env, L, call));
            results = 1;
        }
        foreach (var (type, variable) in after)
        {
            body.Add(Conversions.Push(type, Env, L, variable));
            results++;
        }
        // The last expression is the block's value: the number of results on the stack, which Lua
        // expects a function to return.
        body.Add(Expression.Constant(results));
        var thunk = Expression.Lambda<LuaThunk>(Expression.Block(typeof(int), variables, body), Describe(method), [Env, L]).Compile();
        // SelfType stays null for a constructor although SelfOffset is 1, because slot 1 then
        // holds the type table and not an object.
        return new CompiledMember
        {
            Thunk = thunk,
            SelfOffset = selfOffset,
            SelfType = instance ? method.DeclaringType : null,
            TypeArguments = typeArguments,
            Parameters = luaParameters.ToArray(),
            Required = required,
            Results = results,
        };
    }

    static Expression DefaultOf(ParameterInfo p, Type type)
    {
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        // Reflection reports null for a struct's "= default", and DBNull or Missing for an
        // optional parameter with no stated value; all become the type's default.
        if (value is null || value is DBNull || value is Missing) return Expression.Default(type);
        if (type.IsEnum && value.GetType() != type) value = Enum.ToObject(type, value);
        // The conversion fits the constant to the parameter's exact type, such as an int value for
        // an int? parameter, which the expression tree would otherwise refuse.
        return Expression.Convert(Expression.Constant(value), type);
    }

    static LuaThunk CompileGetter(MemberInfo member)
    {
        var (type, isStatic) = Shape(member);
        Expression target = isStatic ? null! : Conversions.ReadSelf(member.DeclaringType!, Env, L);
        Expression value = member is FieldInfo f
            ? Expression.Field(isStatic ? null : target, f)
            : Expression.Property(isStatic ? null : target, (PropertyInfo)member);
        // A const field has no storage to read at run time, so its value goes into the thunk.
        // Metadata holds an enum constant as a plain number, hence ToObject.
        if (member is FieldInfo { IsLiteral: true } constant) value = Expression.Constant(type.IsEnum ? Enum.ToObject(type, constant.GetRawConstantValue()!) : constant.GetRawConstantValue(), type);
        var body = Expression.Block(Conversions.Push(type, Env, L, value), Expression.Constant(1));
        return Expression.Lambda<LuaThunk>(body, "get_" + member.Name, [Env, L]).Compile();
    }

    static LuaThunk CompileSetter(MemberInfo member)
    {
        var (type, isStatic) = Shape(member);
        Expression target = isStatic ? null! : Conversions.ReadSelf(member.DeclaringType!, Env, L);
        // The value is expected in slot 2, after the object. Whatever dispatches to a setter must
        // therefore drop the key that __newindex passes between them.
        var read = Conversions.Read(type, Env, L, Expression.Constant(2));
        Expression assign = member is FieldInfo f
            ? Expression.Assign(Expression.Field(isStatic ? null : target, f), read)
            : Expression.Assign(Expression.Property(isStatic ? null : target, (PropertyInfo)member), read);
        var body = Expression.Block(assign, Expression.Constant(0));
        return Expression.Lambda<LuaThunk>(body, "set_" + member.Name, [Env, L]).Compile();
    }

    /// <summary>
    /// A property may lack a getter or a setter but not both, and both agree on being static, so
    /// either one answers.
    /// </summary>
    static (Type Type, bool IsStatic) Shape(MemberInfo member) => member switch
    {
        FieldInfo f => (f.FieldType, f.IsStatic),
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
        _ => throw new NotSupportedException(member.ToString()),
    };

    static string Describe(MethodBase m) => $"{m.DeclaringType?.Name}.{m.Name}";
}
