using Engine;
using Assets;

namespace Game;

/// <summary>Loads the script pack from the package and fills the script cache, then ends the patch flow.</summary>
public sealed class FsmLoadLua : PatchState
{
    const string Tips = "正在加载资源，请耐心等候...(首次启动会比较慢)";

    public FsmLoadLua() : base((Tips, 0.95f), ("update_load_lua", "更新加载脚本")) { }

    protected override void Begin()
    {
        var handle = AssetPackages.GetPackage(GameConst.GamePackage).LoadAssetAsync<TextAsset>(GameConst.LuaBytesPath);
        handle.Completed += _ => Handle_Completed(handle);
    }

    void Handle_Completed(AssetHandle handle)
    {
        var text = handle.AssetObject as TextAsset;
        UpdateEventDefine.UpdateStatesChange.SendEventMessage(Tips, 0.95f);
        // The cache unscrambles in place and keeps the array: it gets its own copy, because the
        // package keeps the asset (and a later load of the pack gets it) until it is unloaded.
        if (handle.IsValid && text is not null) LuaCacheTools.ReadAllLuaFiles(text.Bytes.ToArray());
        else if (!handle.IsValid) Log.Warning($"The script pack could not be loaded: {handle.Error}");
        handle.Release();
        Machine.ChangeState<FsmPatchDone>();
    }
}
