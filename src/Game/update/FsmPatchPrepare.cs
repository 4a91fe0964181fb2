namespace Game;

/// <summary>The entry state: hands over to the configuration state at once.</summary>
public sealed class FsmPatchPrepare : PatchState
{
    protected override void Begin() => Machine.ChangeState<FsmFetchConfig>();
}
