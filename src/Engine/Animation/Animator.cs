namespace Engine;

/// <summary>
/// Plays one state at a time (layer 0, the only layer): enabled, it starts over in
/// <see cref="DefaultState"/>; <see cref="Play"/> moves to another at once. Its clips come from
/// <see cref="Clips"/> (a model file), else from a <see cref="ClipPlayer"/> on the same object.
/// Sampled with the clip players, once a frame after the routines.
/// </summary>
public sealed class Animator : Component, IAnimator
{
    public ModelFile? Clips;

    public List<AnimatorState> States = new();

    /// <summary>The state entered when the animator is enabled; the first state when empty.</summary>
    public string DefaultState = "";

    /// <summary>Multiplies the time of every state: 0 holds, 2 plays twice as fast.</summary>
    public float Speed { get; set; } = 1f;

    PoseMixer? _mixer;
    AnimatorState? _current;
    AnimationClip? _clip;
    int[] _binding = [];
    bool _loop;
    float _time;

    /// <summary>The name of the state it is in; null when it is in none.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>
    /// Time in lengths of the current state's clip on a layer: 0 at its start, 1 at its end, 2
    /// at the end of a second loop (a clip that does not loop holds at its end, its time counting
    /// on). 0 on layers other than 0 and when no state plays.
    /// </summary>
    public float GetCurrentStateNormalizedTime(int layer)
    {
        if (layer != 0 || _clip is null) return 0f;
        return _clip.Length > 0 ? _time / _clip.Length : 1f;
    }

    /// <summary>Goes to the state at once, at a point of its clip (0 its start); false when there is no such state or clip.</summary>
    public bool Play(string state, float normalizedTime = 0f)
    {
        AnimatorState? found = null;
        foreach (var s in States)
            if (string.Equals(s.Name, state, StringComparison.Ordinal)) { found = s; break; }
        if (found is null) return false;
        var clip = ClipOf(found);
        if (clip is null)
        {
            Log.Warning($"The animator of {Name} has no clip \"{(found.Clip.Length > 0 ? found.Clip : found.Name)}\" for its state \"{found.Name}\".");
            return false;
        }
        _mixer ??= new PoseMixer(Transform);
        _current = found;
        _clip = clip;
        _binding = _mixer.Bind(clip);
        _loop = found.Loop ?? clip.Loop;
        _time = normalizedTime * clip.Length;
        return true;
    }

    AnimationClip? ClipOf(AnimatorState state)
    {
        string name = state.Clip.Length > 0 ? state.Clip : state.Name;
        if (Clips is { IsDestroyed: false } file) return file.FindClip(name);
        return GetComponent<ClipPlayer>()?.FindClip(name);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Add(this);
        _current = null;
        _clip = null;
        string start = DefaultState.Length > 0 ? DefaultState : States.Count > 0 ? States[0].Name : "";
        if (start.Length > 0) Play(start);
    }

    protected internal override void OnDisable() => AnimationSystem.Remove(this);

    internal void Step(float deltaTime)
    {
        if (_clip is null || _current is null) return;
        _time += deltaTime * Speed * _current.Speed;
        float length = _clip.Length;
        float at = length <= 0 ? 0 : _loop ? Fold(_time, length) : Math.Clamp(_time, 0, length);
        var mixer = _mixer!;
        mixer.Begin();
        mixer.Add(_clip, _binding, at, 1f);
        mixer.Apply();
    }

    static float Fold(float t, float length)
    {
        float f = t % length;
        return f < 0 ? f + length : f;
    }
}
