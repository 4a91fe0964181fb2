
namespace Engine;

/// <summary>
/// A change over time, stepped once per frame after the routines. Settings return the tween so
/// they chain: <c>Tweens.Move(t, to, 1).SetEase(Ease.OutQuad).SetDelay(0.5f).OnComplete(done)</c>.
/// A tween whose target is a destroyed engine object ends without completing.
/// </summary>
public abstract class Tween
{
    float _elapsed;
    Action? _onComplete;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = MathF.Max(0, duration);
    }

    /// <summary>What the tween changes; <see cref="Tweens.KillTweens"/> finds tweens by it.</summary>
    [LuaExposed] public object? Target { get; }

    [LuaExposed] public float Duration { get; protected set; }

    [LuaExposed] public float Delay { get; private set; }

    [LuaExposed] public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Rounds to run; -1 runs for ever.</summary>
    [LuaExposed] public int Loops { get; private set; } = 1;

    [LuaExposed] public LoopType LoopType { get; private set; }

    /// <summary>Steps with real frame time, unaffected by <see cref="Time.TimeScale"/>.</summary>
    [LuaExposed] public bool Unscaled { get; private set; }

    [LuaExposed] public bool IsPaused { get; private set; }

    /// <summary>Ended: completed or killed. An ended tween does nothing more.</summary>
    [LuaExposed] public bool IsDone { get; private set; }

    [LuaExposed] public bool IsComplete { get; private set; }

    /// <summary>Time from the start (after the delay) to the end of the last round; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>True while a sequence owns it (the sequence steps it).</summary>
    internal bool InSequence;

    [LuaExposed] public Tween SetEase(Ease ease) { Ease = ease; return this; }

    [LuaExposed] public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }

    [LuaExposed] public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    [LuaExposed] public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    [LuaExposed] public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    [LuaExposed] public void Pause() => IsPaused = true;

    [LuaExposed] public void Play() => IsPaused = false;

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    [LuaExposed] public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (complete && Loops >= 0)
        {
            Goto(FullDuration);
            Finish();
        }
        IsDone = true;
    }

    /// <summary>Advances by the frame's time; called by the tween system (or the owning sequence).</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (IsDone || IsPaused) return;
        if (Target is EngineObject { IsDestroyed: true })
        {
            IsDone = true;
            return;
        }
        _elapsed += Unscaled ? unscaledDelta : scaledDelta;
        Goto(_elapsed);
        if (Loops >= 0 && _elapsed >= FullDuration)
        {
            Finish();
            IsDone = true;
        }
    }

    void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Shows the state at a time since the start (delay included).</summary>
    internal void Goto(float time)
    {
        float t = time - Delay;
        if (t < 0) return;
        float progress;
        if (Duration <= 0) progress = 1;
        else
        {
            int round = (int)(t / Duration);
            float within = t - round * Duration;
            if (Loops >= 0 && round >= Loops)
            {
                round = Loops - 1;
                within = Duration;
            }
            progress = within / Duration;
            if (LoopType == LoopType.Yoyo && round % 2 == 1) progress = 1 - progress;
        }
        Render(time - Delay, progress);
    }

    /// <summary>Forgets what was passed, for a sequence that owns this one and starts a new round.</summary>
    internal virtual void Rewind() { }

    /// <summary>Applies the state at a progress 0..1 (before easing) and local time after the delay.</summary>
    protected virtual void Render(float localTime, float progress) => Apply(Eases.Evaluate(Ease, progress));

    /// <summary>Sets the target's value at eased progress (0 start, 1 end; outside for back and elastic eases).</summary>
    protected abstract void Apply(float eased);
}
