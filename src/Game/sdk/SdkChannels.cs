using System.Collections.Frozen;

namespace Game;

/// <summary>
/// The channels a build can choose by name (the build setting "Channel", the command line's
/// "--channel") and the adapter each one installs. Names are lower case; any casing is accepted.
/// </summary>
public static class SdkChannels
{
    static readonly FrozenDictionary<string, Type> s_adapters = new Dictionary<string, Type>(StringComparer.OrdinalIgnoreCase)
    {
        ["kelo"] = typeof(KeloSdk),
        ["qqgame"] = typeof(QQGameSdk),
        ["quick"] = typeof(QuickSdk),
        ["morvend"] = typeof(MorvendSdk),
        ["mvhm"] = typeof(MVHMSdk),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>The names in the order the help text lists them.</summary>
    public static IReadOnlyList<string> Names { get; } = ["kelo", "qqgame", "quick", "morvend", "mvhm"];

    /// <summary>The adapter of the named channel, or null for a name that is none.</summary>
    public static Type? Find(string name) => s_adapters.GetValueOrDefault(name ?? "");

    /// <summary>The one line that says a name is not a channel.</summary>
    public static string UnknownName(string what, string name) =>
        $"{what} is one of {string.Join(", ", Names)}, not \"{name}\".";
}
