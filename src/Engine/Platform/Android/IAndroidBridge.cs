namespace Engine;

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
