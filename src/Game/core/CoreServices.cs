using Engine;

namespace Game;

/// <summary>
/// What the classes of core/ use from the folders of the host that build on core/: the SDK
/// manager (sdk/), the Android tool class (sdk/) and the asset handle tools (res/). core/ cannot
/// name them, so the host's composition (HostComposition.cs) sets these once, when the
/// assembly loads, before any other code of the host runs; nothing changes them afterwards.
/// </summary>
[NotProcessState("the host's wiring, set once when the assembly loads (HostComposition)")]
internal static class CoreServices
{
    /// <summary>The SDK manager, or null while there is none.</summary>
    public static Func<IGameSdk?> Sdk = static () => null;

    /// <summary>The Android side's Wi-Fi signal level in that many steps.</summary>
    public static Func<int, int> WifiLevel = static _ => throw NotComposed(nameof(WifiLevel));

    /// <summary>Unloads the package assets whose handles have all been released.</summary>
    public static Action UnloadUnusedAssets = static () => throw NotComposed(nameof(UnloadUnusedAssets));

    static InvalidOperationException NotComposed(string service) =>
        new($"{nameof(CoreServices)}.{service} was not set: the host's composition did not run.");
}
