using Engine;

namespace Game;

/// <summary>
/// The skeleton that every patch state shares. On entry a state shows its stage (the text and
/// the progress of <see cref="UpdateEventDefine.UpdateStatesChange"/>), starts its own work
/// (<see cref="Begin"/>) and then reports its launch-log stage; work that stops on a failure
/// calls <see cref="Fail"/>, which logs the failure and sends the failure message that the update
/// window turns into a retry button. A state without a stage or a launch-log stage passes null.
/// </summary>
public abstract class PatchState : IStateNode
{
    readonly (string Tips, float Progress)? _stage;
    readonly (string Node, string NodeName)? _launchLog;

    StateMachine? _machine;

    protected PatchState((string Tips, float Progress)? stage = null, (string Node, string NodeName)? launchLog = null)
    {
        _stage = stage;
        _launchLog = launchLog;
    }

    /// <summary>The machine that owns the state, kept at creation.</summary>
    protected StateMachine Machine => _machine ?? throw new InvalidOperationException($"{Name} was entered before it was added to a state machine.");

    /// <summary>The state's node name, as the machine knows it ("Game.FsmFetchConfig").</summary>
    protected string Name => GetType().FullName!;

    /// <summary>The state that the user's retry of this state's failure enters: by default the state itself.</summary>
    protected virtual Type RetryState => GetType();

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        // Before the work: a state that Begin hands over to reports its own entry afterwards.
        UpdateManager.Instance.StateEntered(Name);
        if (_stage is { } stage) UpdateEventDefine.UpdateStatesChange.SendEventMessage(stage.Tips, stage.Progress);
        Begin();
        if (_launchLog is { } launchLog) LaunchLog.Report(launchLog.Node, launchLog.NodeName);
    }

    /// <summary>The state's own work, started on entry; it moves the machine on when it completes.</summary>
    protected abstract void Begin();

    /// <summary>Every state of the flow does nothing here.</summary>
    public void OnUpdate() { }

    public void OnExit() { }

    /// <summary>
    /// The flow stops in this state: one warning line names the failure, what the failed
    /// operation said (when it said something) and the state that the retry enters; then the
    /// failure message goes on the bus.
    /// </summary>
    protected void Fail(string text, Action sendFailureMessage, string? cause = null)
    {
        var retry = RetryState.FullName!;
        Log.Warning($"{Name} failed: {text}{(string.IsNullOrEmpty(cause) ? "" : $" ({cause})")}; the retry repeats {retry}");
        UpdateManager.Instance.StateFailed(Name, text, cause, retry);
        sendFailureMessage();
    }
}
