namespace Game;

/// <summary>Ends the patch flow: activates the game node, where the Lua game starts. Stays current for good.</summary>
public sealed class FsmPatchDone : IStateNode
{
    public void OnCreate(StateMachine machine) { }

    public void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("游戏加载中", 1.0f);
        GameEvent.Destroy();
        SdkManager.Instance?.m_GameNode?.SetActive(true);
        LaunchLog.Report("update_end", "游戏开始");
    }

    public void OnUpdate() { }

    public void OnExit() { }
}
