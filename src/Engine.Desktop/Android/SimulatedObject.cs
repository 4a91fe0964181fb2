/*
 * Dispatches calls by method name for simulated Android objects. Both Call overloads go through
 * Run, which records the call, applies a configured failure and then hands over to the subclass's
 * Invoke. Subclasses check their arguments with Count and Arg, and report unknown names with
 * NoSuchMethod.
 */
using System.Globalization;

namespace Engine.Desktop;

/// <summary>Turns calls by name into methods of a simulated Android object, with Java's errors for bad calls.</summary>
internal abstract class SimulatedObject(AndroidSimulator simulator, string className) : IAndroidObject
{
    protected AndroidSimulator Simulator { get; } = simulator;

    public string ClassName { get; } = className;

    public void Call(string method, params object?[] args) => Run(method, args);

    public T Call<T>(string method, params object?[] args)
    {
        var answer = Run(method, args);
        if (answer is T typed) return typed;
        // Null is accepted only where T can hold it: string or int? gets null, while int falls
        // through to the exception.
        if (answer is null && default(T) is null) return default!;
        throw new AndroidException($"java.lang.ClassCastException: {ClassName}.{method} answered {answer?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    object? Run(string method, object?[] args)
    {
        // Recording comes first, so calls that then fail or name an unknown method are still
        // recorded.
        Simulator.Record(ClassName, method, args);
        if (Simulator.Options.FailingMethods.Contains(method))
            throw new AndroidException($"java.lang.RuntimeException: {ClassName}.{method} failed");
        return Invoke(method, args);
    }

    /// <summary>Runs the method; null for methods that return nothing.</summary>
    protected abstract object? Invoke(string method, object?[] args);

    protected AndroidException NoSuchMethod(string method, object?[] args) =>
        new($"java.lang.NoSuchMethodError: no method {method} with {args.Length} arguments on {ClassName}");

    protected static T Arg<T>(object?[] args, int index, string method)
    {
        // The type test does no conversion: a boxed long is refused for int, and null is refused
        // for every T.
        if (index < args.Length && args[index] is T value) return value;
        throw new AndroidException($"java.lang.IllegalArgumentException: argument {index} of {method} must be a {typeof(T).Name}");
    }

    protected static void Count(object?[] args, int expected, string method)
    {
        if (args.Length != expected)
            throw new AndroidException(string.Create(CultureInfo.InvariantCulture, $"java.lang.NoSuchMethodError: {method} takes {expected} arguments, not {args.Length}"));
    }
}
