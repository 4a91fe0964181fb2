using Engine;
using Assets;

namespace Game;

/// <summary>
/// Ends the patch flow: activates the game node, where the Lua game starts. Stays current for good.
/// The start is counted for the content version (as failed until the game node has run a whole
/// frame), so a version that fails to start twice in a row is given up for the last one that started.
/// </summary>
public sealed class FsmPatchDone : PatchState
{
    public FsmPatchDone() : base(("游戏加载中", 1.0f), ("update_end", "游戏开始")) { }

    protected override void Begin()
    {
        GameEvent.Destroy();
        var node = SdkManager.Instance?.m_GameNode;
        UpdateManager.Instance.GameStarting();
        // Added before the node becomes active, so that its first frame is the node's.
        node?.AddComponent<GameStartWatch>();
        node?.SetActive(true);
    }
}
