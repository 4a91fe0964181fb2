namespace Engine;

/// <summary>The installed Android bridge; none outside an Android build.</summary>
public static class AndroidBridge
{
    public static IAndroidBridge? Current { get; set; }

    /// <summary>The installed bridge, or an <see cref="AndroidException"/> when the program is not on Android.</summary>
    public static IAndroidBridge Require() =>
        Current ?? throw new AndroidException("There is no Android side here: no Android bridge is installed.");

    [ProcessReset]
    internal static void Reset() => Current = null;
}
