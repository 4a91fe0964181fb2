namespace Game;

/// <summary>Forgets the host's process-wide state, so a fresh boot (or test) starts clean.</summary>
internal static class HostState
{
    public static void Reset()
    {
        GameDriver.Dispose();
        UpdateManager.ResetInstance();
        GameEvent.ClearAll();
        BuildSettings.Reset();
        SdkManager.AdapterSelector = SdkManager.DefaultAdapter;
        StreamingAssetsHelper.Reset();
        AssetPathTools.Reset();
        AssetHandleTools.Reset();
        LuaCacheTools.Reset();
    }
}
