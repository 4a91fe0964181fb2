namespace Game;

/// <summary>The entry state: hands over to the configuration state at once.</summary>
public sealed class FsmPatchPrepare : IStateNode
{
    StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter() => _machine!.ChangeState<FsmFetchConfig>();

    public void OnUpdate() { }

    public void OnExit() { }
}
