namespace Game;

/// <summary>
/// Node names of the patch states, for the transitions whose target state is looked up by name.
/// </summary>
public static class PatchStateNames
{
    public const string FsmPatchPrepare = "Game.FsmPatchPrepare";
    public const string FsmFetchConfig = "Game.FsmFetchConfig";
    public const string FsmPlatformSettings = "Game.FsmPlatformSettings";
    public const string FsmInitialize = "Game.FsmInitialize";
    public const string FsmUpdateVersion = "Game.FsmUpdateVersion";
    public const string FsmUpdateManifest = "Game.FsmUpdateManifest";
    public const string FsmCreateDownloader = "Game.FsmCreateDownloader";
    public const string FsmDownloadFiles = "Game.FsmDownloadFiles";
    public const string FsmDownloadOver = "Game.FsmDownloadOver";
    public const string FsmClearCache = "Game.FsmClearCache";
    public const string FsmLoadLua = "Game.FsmLoadLua";
    public const string FsmPatchDone = "Game.FsmPatchDone";
}
