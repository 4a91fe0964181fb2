
namespace Engine;

/// <summary>
/// Plays a clip at its scene object. The play state is kept here and advanced with unscaled time
/// (the desktop backend mirrors it to the sound device); a clip that does not loop stops at its end.
/// </summary>
public sealed class AudioSource : Component
{
    static readonly List<AudioSource> s_all = new();
    float _volume = 1f;

    [LuaExposed] public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    [LuaExposed] public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    [LuaExposed] public bool Loop { get; set; }

    [LuaExposed] public bool Mute { get; set; }

    [LuaExposed] public bool PlayOnCreate { get; set; }

    [LuaExposed] public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    [LuaExposed] public float PlaybackTime { get; set; }

    /// <summary>The sources that exist, for the backend.</summary>
    public static IReadOnlyList<AudioSource> All => s_all;

    [LuaExposed] public void Play()
    {
        if (Clip is null || !Clip.IsAlive) return;
        PlaybackTime = 0;
        IsPlaying = true;
    }

    [LuaExposed] public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0;
    }

    [LuaExposed] public void Pause() => IsPlaying = false;

    /// <summary>Plays a clip once over whatever plays (the backend mixes it); the source's own clip is untouched.</summary>
    [LuaExposed] public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => OneShot?.Invoke(this, clip, volumeScale);

    public static event Action<AudioSource, AudioClip, float>? OneShot;

    protected internal override void OnCreate()
    {
        s_all.Add(this);
        if (PlayOnCreate) Play();
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip is null) return;
        PlaybackTime += Time.UnscaledDeltaTime;
        if (PlaybackTime < Clip.Length) return;
        if (Loop && Clip.Length > 0) PlaybackTime %= Clip.Length;
        else Stop();
    }

    protected internal override void OnDestroy() => s_all.Remove(this);

    [ProcessReset]
    internal static void Reset()
    {
        s_all.Clear();
        OneShot = null;
    }
}
