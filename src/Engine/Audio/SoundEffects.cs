namespace Engine;

/// <summary>
/// Short sounds that belong to no scene object (a button's click): played once, over whatever
/// plays, at the listener. The audio backend mixes what <see cref="Played"/> reports; with no
/// audio device nothing is heard and everything else is the same.
/// </summary>
public static class SoundEffects
{
    /// <summary>The clip and its volume (0..1, before the listener's master volume).</summary>
    public static event Action<AudioClip, float>? Played;

    /// <summary>How many sounds were played since the engine started; for diagnostics and tests.</summary>
    public static int PlayCount { get; private set; }

    public static void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip is null || !clip.IsAlive || AudioListener.Pause) return;
        PlayCount++;
        Played?.Invoke(clip, Math.Clamp(volume, 0f, 1f));
    }

    [ProcessReset]
    internal static void Reset()
    {
        Played = null;
        PlayCount = 0;
    }
}
