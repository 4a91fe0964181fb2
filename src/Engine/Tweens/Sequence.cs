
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

    // Local time (after the delay, every round counted) and round of the last render; the
    // callbacks run for what the play head passed between two renders. -1 before the first.
    float _lastLocal = -1;
    int _lastRound;

    // A step longer than this many rounds (a tiny looping sequence after a long pause) runs the
    // callbacks of its last rounds only.
    const int MaxRoundsPerStep = 100;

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
        if (Loops >= 0) localTime = MathF.Min(localTime, Duration * Loops);
        int round = Duration > 0 ? (int)(localTime / Duration) : 0;
        if (Loops >= 0) round = Math.Min(round, Loops - 1);
        // A restarting round starts the member sequences over too.
        if (_lastLocal >= 0 && round != _lastRound && LoopType == LoopType.Restart)
            foreach (var (_, tween) in _tweens) tween.Rewind();
        float time = progress * Duration;
        foreach (var (start, tween) in _tweens)
        {
            if (tween.IsDone && !tween.IsComplete) continue;
            if (time >= start) tween.Goto(MathF.Min(time - start, tween.FullDuration));
        }
        if (_callbacks.Count > 0) RunPassedCallbacks(_lastLocal, localTime);
        _lastLocal = localTime;
        _lastRound = round;
    }

    /// <summary>
    /// Runs the callbacks the play head passed going from <paramref name="from"/> to
    /// <paramref name="to"/> (local times, every round counted). Each round passes each callback
    /// once; a yoyo round passes them backwards, and its turn belongs to the round before. The
    /// head goes backwards only when a yoyo sequence that owns this one runs backwards.
    /// </summary>
    void RunPassedCallbacks(float from, float to)
    {
        if (Duration <= 0)
        {
            if (from < 0) foreach (var (_, action) in _callbacks) Run(action);
            return;
        }
        if (to == from) return;
        bool forward = to > from;
        float low = MathF.Min(from, to), high = MathF.Max(from, to);
        int last = (int)(high / Duration);
        if (Loops >= 0) last = Math.Min(last, Loops - 1);
        int first = Math.Max(low < 0 ? 0 : (int)(low / Duration), last - MaxRoundsPerStep + 1);
        for (int round = first; round <= last; round++)
        {
            bool backwards = LoopType == LoopType.Yoyo && round % 2 == 1;
            foreach (var (at, action) in _callbacks)
            {
                float clock = backwards ? Duration - at : at;
                if (clock == 0 && round > 0 && LoopType == LoopType.Yoyo) continue;
                float position = round * Duration + clock;
                if (forward ? position > low && position <= high : position >= low && position < high) Run(action);
            }
        }
    }

    static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal override void Rewind()
    {
        _lastLocal = -1;
        foreach (var (_, tween) in _tweens) tween.Rewind();
    }

    protected override void Apply(float eased) { }
}
