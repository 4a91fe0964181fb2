using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Game;

/// <summary>
/// Plugs the folders of the host together. Each folder refers only to the folders below it
/// (the table is in HostFolderTests: core at the bottom; net, sdk and boot; update; res); where
/// a lower folder needs a piece of a higher one, it declares a slot, and this class, which may
/// name every folder, fills the slots once, when the assembly loads, before any other code of
/// the host runs. Nothing changes them afterwards.
/// </summary>
static class HostComposition
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The folders of the host must be wired before any of its code runs, in the program and in every test alike; the slots are set once and never change.")]
    internal static void Compose()
    {
        CoreServices.Sdk = static () => SdkManager.Instance;
        CoreServices.WifiLevel = AndroidTools.GetWifiLevel;
        CoreServices.UnloadUnusedAssets = AssetHandleTools.UnloadUnusedAssets;
        Main.PatchFlow = static () => UpdateManager.Instance;
        UpdateManager.ScriptPreloadState = typeof(FsmLoadLua);
    }
}
