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
