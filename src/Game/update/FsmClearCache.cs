using Engine;
using Assets;

namespace Game;

/// <summary>Removes cached files that the current manifest no longer lists; moves on whatever the outcome.</summary>
public sealed class FsmClearCache : IStateNode
{
    StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("优化存储空间", 0.9f);
        var operation = AssetPackages.GetPackage(GameConst.GamePackage).ClearUnusedCacheFilesAsync();
        operation.Completed += Operation_Completed;
        LaunchLog.Report("update_clear", "更新优化存储空间");
    }

    public void OnUpdate() { }

    public void OnExit() { }

    void Operation_Completed(AsyncOperation operation) => _machine!.ChangeState<FsmLoadLua>();
}
