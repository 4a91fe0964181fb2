namespace Game;

/// <summary>Marks the end of downloading.</summary>
public sealed class FsmDownloadOver : PatchState
{
    protected override void Begin() => Machine.ChangeState<FsmClearCache>();
}
