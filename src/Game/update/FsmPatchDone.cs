namespace Game;

/// <summary>Ends the patch flow: activates the game node, where the Lua game starts. Stays current for good.</summary>
public sealed class FsmPatchDone : PatchState
{
    public FsmPatchDone() : base(("游戏加载中", 1.0f), ("update_end", "游戏开始")) { }

    protected override void Begin()
    {
        GameEvent.Destroy();
        SdkManager.Instance?.m_GameNode?.SetActive(true);
    }
}
