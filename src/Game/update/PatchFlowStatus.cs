namespace Game;

/// <summary>
/// Where the patch flow stands: the state it is in and, while that state waits for the user's
/// retry, the failure it reported. The flow has succeeded once it is in <see cref="FsmPatchDone"/>.
/// </summary>
/// <param name="State">The current state's node name ("Game.FsmPlatformSettings"); "" before the flow starts.</param>
/// <param name="Failure">The failure message's text, as the update window shows it; null while nothing failed.</param>
/// <param name="Cause">What the failed operation said, when it said something.</param>
/// <param name="RetryState">The state that the user's retry enters.</param>
public sealed record PatchFlowStatus(string State, string? Failure = null, string? Cause = null, string? RetryState = null)
{
    public static readonly PatchFlowStatus NotStarted = new("");

    public bool HasStarted => State.Length > 0;

    public bool HasFailed => Failure is not null;

    /// <summary>The game node is active: the Lua game has started.</summary>
    public bool IsDone => State == typeof(FsmPatchDone).FullName;
}
