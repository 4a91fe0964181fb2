namespace Engine;

/// <summary>
/// Plays clips by name on the transforms under its object: <see cref="PlayNow"/> starts a clip
/// at once in place of everything else, <see cref="CrossFadeTo"/> fades a clip in over a time
/// while the others fade out. Each play is a new <see cref="ClipState"/>. Clips are sampled
/// once a frame after the routines and before the after-updates calls, so a follow camera sees
/// this frame's pose; a disabled player holds its pose.
/// </summary>
public sealed class ClipPlayer : Component
{
    /// <summary>The clips it can play (template value, or a model file's clips).</summary>
    public List<AnimationClip> Clips = new();

    /// <summary>A clip played whenever the player is enabled; none when empty.</summary>
    public string AutoPlay = "";

    readonly List<ClipState> _states = new(4);
    PoseMixer? _mixer;

    PoseMixer Mixer => _mixer ??= new PoseMixer(Transform);

    /// <summary>The live states, oldest first.</summary>
    public IReadOnlyList<ClipState> States => _states;

    /// <summary>The clip of that name; null when the player has none.</summary>
    [LuaExposed] public AnimationClip? FindClip(string name)
    {
        for (int i = 0; i < Clips.Count; i++)
            if (Clips[i] is { IsDestroyed: false } clip && string.Equals(clip.Name, name, StringComparison.Ordinal)) return clip;
        return null;
    }

    /// <summary>Whether any state is live.</summary>
    [LuaExposed] public bool IsPlaying => _states.Count > 0;

    /// <summary>Ends every state; the transforms keep the pose they have.</summary>
    [LuaExposed] public void StopAll()
    {
        foreach (var s in _states) s.IsLive = false;
        _states.Clear();
    }

    /// <summary>Starts the clip at once at full weight, ending every other state; null (and nothing changes) when there is no such clip.</summary>
    [LuaExposed] public ClipState? PlayNow(string name)
    {
        var clip = FindClip(name);
        if (clip is null) return null;
        StopAll();
        var state = new ClipState(clip, Mixer.Bind(clip));
        _states.Add(state);
        return state;
    }

    /// <summary>
    /// Starts the clip at weight 0 and fades it in over <paramref name="seconds"/>, fading every
    /// other state out over the same time; null (and nothing changes) when there is no such clip.
    /// </summary>
    [LuaExposed] public ClipState? CrossFadeTo(string name, float seconds)
    {
        var clip = FindClip(name);
        if (clip is null) return null;
        if (!(seconds > 0)) return PlayNow(name);
        foreach (var other in _states) other.FadeRate = -1f / seconds;
        var state = new ClipState(clip, Mixer.Bind(clip)) { Weight = 0, FadeRate = 1f / seconds };
        _states.Add(state);
        return state;
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (AutoPlay.Length > 0) PlayNow(AutoPlay);
    }

    protected internal override void OnDisable() => AnimationSystem.Remove(this);

    protected internal override void OnDestroy() => StopAll();

    /// <summary>Advances every state by the frame time and writes the mixed pose.</summary>
    internal void Step(float deltaTime)
    {
        if (_states.Count == 0) return;
        var mixer = Mixer;
        mixer.Begin();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Ending) s.Time += deltaTime * s.Speed;
            if (s.FadeRate != 0) s.Weight = Math.Clamp(s.Weight + s.FadeRate * deltaTime, 0f, 1f);
            if (!s.Clip.Loop && (s.Speed >= 0 ? s.Time >= s.Length : s.Time <= 0))
            {
                // It ends on its last (or, backward, its first) key, however far the frame went past it.
                s.Ending = true;
                s.Time = s.Speed >= 0 ? s.Length : 0;
            }
            mixer.Add(s.Clip, s.Binding, s.ClipTime, s.Weight);
        }
        mixer.Apply();
        // States that reached their end, or faded out, are done once their last pose is written.
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var s = _states[i];
            bool fadedOut = s.FadeRate < 0 && s.Weight <= 0;
            if (s.FadeRate > 0 && s.Weight >= 1) s.FadeRate = 0;
            if (!s.Ending && !fadedOut) continue;
            s.IsLive = false;
            _states.RemoveAt(i);
        }
    }
}
