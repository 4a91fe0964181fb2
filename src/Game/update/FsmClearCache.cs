using Engine;
using Assets;

namespace Game;

/// <summary>Removes cached files that the current manifest no longer lists; moves on whatever the outcome.</summary>
public sealed class FsmClearCache : PatchState
{
    public FsmClearCache() : base(("优化存储空间", 0.9f), ("update_clear", "更新优化存储空间")) { }

    protected override void Begin()
    {
        var operation = AssetPackages.GetPackage(GameConst.GamePackage).ClearUnusedCacheFilesAsync();
        operation.Completed += Operation_Completed;
    }

    // On to the script preload state, which belongs to res/ (see UpdateManager.ScriptPreloadState).
    void Operation_Completed(AsyncOperation operation) => Machine.ChangeState(UpdateManager.ScriptPreloadState);
}
