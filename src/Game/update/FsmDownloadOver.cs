namespace Game;

/// <summary>Marks the end of downloading.</summary>
public sealed class FsmDownloadOver : IStateNode
{
    StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter() => _machine!.ChangeState<FsmClearCache>();

    public void OnUpdate() { }

    public void OnExit() { }
}
