using Engine.Scripting;

namespace Engine;

/// <summary>
/// Tweens, intervals and callbacks on one timeline. <see cref="Append"/> places after what is
/// there, <see cref="Join"/> alongside the last appended one, <see cref="Insert"/> at a time.
/// The sequence steps its members; its own delay, loops and ease-free timing apply to the whole.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(float Start, Tween Tween)> _tweens = new();
    readonly List<(float Time, Action Action)> _callbacks = new();
    float _lastStart;
    float _lastTime = -1;

    public Sequence(object? target = null) : base(target, 0) { }

    [LuaExposed] public Sequence Append(Tween tween) => Place(Duration, tween, setLast: true);

    [LuaExposed] public Sequence Join(Tween tween) => Place(_lastStart, tween, setLast: false);

    [LuaExposed] public Sequence Insert(float time, Tween tween) => Place(MathF.Max(0, time), tween, setLast: false);

    [LuaExposed] public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0, seconds);
        return this;
    }

    [LuaExposed] public Sequence AppendCallback(Action action) => InsertCallback(Duration, action);

    [LuaExposed] public Sequence InsertCallback(float time, Action action)
    {
        _callbacks.Add((MathF.Max(0, time), action));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    Sequence Place(float start, Tween tween, bool setLast)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Loops < 0) throw new ArgumentException("A tween that loops for ever cannot sit in a sequence.", nameof(tween));
        tween.InSequence = true;
        _tweens.Add((start, tween));
        if (setLast) _lastStart = start;
        Duration = MathF.Max(Duration, start + tween.FullDuration);
        return this;
    }

    internal IEnumerable<Tween> Members => _tweens.Select(t => t.Tween);

    protected override void Render(float localTime, float progress)
    {
        float time = progress * Duration;
        foreach (var (start, tween) in _tweens)
        {
            if (tween.IsDone && !tween.IsComplete) continue;
            if (time >= start) tween.Goto(MathF.Min(time - start, tween.FullDuration));
        }
        foreach (var (at, action) in _callbacks)
        {
            bool passed = at <= time && (at > _lastTime || (_lastTime > time && at >= 0));
            if (!passed) continue;
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _lastTime = time;
    }

    protected override void Apply(float eased) { }
}
