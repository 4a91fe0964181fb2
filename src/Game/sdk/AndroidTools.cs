using Engine;

namespace Game;

/// <summary>The Android tool class "com.game.tools.Tools": one object of it, made on first use and kept.</summary>
public static class AndroidTools
{
    public const string CLASS_NAME = "com.game.tools.Tools";

    static IAndroidObject? s_context;

    [ProcessReset]
    static void Reset() => s_context = null;

    /// <summary>The tool object, created with its no-argument constructor the first time.</summary>
    public static IAndroidObject androidContext => s_context ??= AndroidBridge.Require().Construct(CLASS_NAME);

    /// <summary>The Wi-Fi signal level on a scale of <paramref name="numberOfLevels"/> levels, as Android reports it.</summary>
    public static int GetWifiLevel(int numberOfLevels) => androidContext.Call<int>("GetWifiLevel", numberOfLevels);
}
