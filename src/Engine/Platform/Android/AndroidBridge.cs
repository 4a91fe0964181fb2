namespace Engine;

/// <summary>An object of the Android side (an activity, an instance of a tool class).</summary>
public interface IAndroidObject
{
    /// <summary>The Android class the object is an instance of ("com.game.tools.Tools").</summary>
    string ClassName { get; }

    /// <summary>Calls an instance method that returns nothing.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls an instance method and converts its answer to T (bool, int, string...).</summary>
    T Call<T>(string method, params object?[] args);
}

/// <summary>
/// The Java side of an Android build, as the engine reaches it: the current activity, new
/// objects of Android classes, static methods. Results that the Android side produces later
/// come back as engine messages (<see cref="EngineMessages"/>).
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The activity the engine runs in, as the engine's player class publishes it.</summary>
    IAndroidObject CurrentActivity { get; }

    /// <summary>Creates an object of the class with the constructor matching the arguments.</summary>
    IAndroidObject Construct(string className, params object?[] args);

    T CallStatic<T>(string className, string method, params object?[] args);
}

/// <summary>A failure raised by the Android side (a missing class or method, an exception in Java).</summary>
public sealed class AndroidException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The installed Android bridge; none outside an Android build.</summary>
public static class AndroidBridge
{
    public static IAndroidBridge? Current { get; set; }

    /// <summary>The installed bridge, or an <see cref="AndroidException"/> when the program is not on Android.</summary>
    public static IAndroidBridge Require() =>
        Current ?? throw new AndroidException("There is no Android side here: no Android bridge is installed.");

    internal static void Reset() => Current = null;
}
