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
        if (handle.IsValid && text is not null) TakeScripts(text);
        else if (!handle.IsValid) Log.Warning($"The script pack could not be loaded: {handle.Error}");
        handle.Release();
        Machine.ChangeState<FsmPatchDone>();
    }

    /// <summary>
    /// Fills the script cache from the loaded pack. The cache unscrambles the asset's own bytes in
    /// place and keeps them, so the asset is destroyed at once: the package would otherwise hand
    /// the unscrambled bytes to a later load of the pack, which now reads the bundle again. A copy
    /// of 20 MB would cost as much as the whole read.
    /// </summary>
    internal static void TakeScripts(TextAsset pack)
    {
        LuaCacheTools.ReadAllLuaFiles(pack.Bytes);
        EngineObject.DestroyNow(pack);
    }
}
