using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the engine's audio sources through raylib's audio device. The engine keeps each
/// source's play state; once a frame this mirrors it to the device: a sound per source (an alias
/// of its clip's decoded sound), started, paused, resumed and stopped as the source says, at
/// the source's volume times the listener's, restarted when a looping source comes round, and
/// one-shot sounds on top. The device opens when something first plays. Where it cannot open
/// (a machine with no sound card), one warning says so and the game goes on silently: the
/// sources still keep their states.
/// </summary>
internal sealed class RaylibAudio : IFrameSystem, IDisposable
{
    enum DeviceState { NotOpened, Open, Missing }

    sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public bool Started;
        public float LastTime;
    }

    readonly Dictionary<AudioClip, Sound?> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<Sound> _oneShots = new();
    readonly List<(AudioSource Source, AudioClip Clip, float Volume)> _pendingOneShots = new();
    readonly List<AudioSource> _gone = new();
    readonly Action<AudioSource, AudioClip, float> _onOneShot;
    DeviceState _device;

    public RaylibAudio()
    {
        _onOneShot = (source, clip, volume) => _pendingOneShots.Add((source, clip, volume));
        AudioSource.OneShot += _onOneShot;
    }

    /// <summary>True once the device is open; false before anything played and where there is none.</summary>
    public bool DeviceOpen => _device == DeviceState.Open;

    public void Step()
    {
        if (_device == DeviceState.NotOpened && !AnythingToPlay()) return;
        if (_device == DeviceState.NotOpened) OpenDevice();
        if (_device == DeviceState.Missing)
        {
            _pendingOneShots.Clear();
            return;
        }
        float listener = AudioListener.Volume;
        bool paused = AudioListener.Pause;
        var sources = AudioSource.All;
        for (int i = 0; i < sources.Count; i++) Mirror(sources[i], listener, paused);
        ForgetGoneSources();
        PlayOneShots(listener);
    }

    bool AnythingToPlay()
    {
        if (_pendingOneShots.Count > 0) return true;
        var sources = AudioSource.All;
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].IsPlaying) return true;
        return false;
    }

    void OpenDevice()
    {
        AlsaQuiet.Install();
        // raylib warns on its own when the device fails, and again when it is closed unopened;
        // the one warning below says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (Raylib.IsAudioDeviceReady())
        {
            _device = DeviceState.Open;
            return;
        }
        _device = DeviceState.Missing;
        Log.Warning("No audio device could be opened: the game plays without sound.");
    }

    void Mirror(AudioSource source, float listener, bool paused)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            if (!source.IsPlaying) return;
            voice = new Voice();
            _voices[source] = voice;
        }
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            Release(voice);
            voice.Clip = source.Clip;
            if (voice.Clip is { } clip && SoundOf(clip) is { } sound) voice.Sound = Raylib.LoadSoundAlias(sound);
        }
        if (voice.Clip is null || !Raylib.IsSoundValid(voice.Sound)) return;
        bool wanted = source.IsPlaying && source.IsActiveAndEnabled;
        Raylib.SetSoundVolume(voice.Sound, source.Mute ? 0f : source.Volume * listener);
        if (!wanted)
        {
            if (voice.Started) Raylib.StopSound(voice.Sound);
            voice.Started = false;
            return;
        }
        if (paused)
        {
            if (Raylib.IsSoundPlaying(voice.Sound)) Raylib.PauseSound(voice.Sound);
            return;
        }
        // A source that started again, or a looping one that came round, starts the sound over.
        bool cameRound = source.PlaybackTime < voice.LastTime;
        voice.LastTime = source.PlaybackTime;
        if (!voice.Started || cameRound)
        {
            Raylib.PlaySound(voice.Sound);
            voice.Started = true;
        }
        else if (!Raylib.IsSoundPlaying(voice.Sound) && source.PlaybackTime < source.Clip!.Length) Raylib.ResumeSound(voice.Sound);
    }

    void ForgetGoneSources()
    {
        if (_voices.Count == 0) return;
        foreach (var (source, voice) in _voices)
            if (source.IsDestroyed || !ContainsSource(source)) _gone.Add(source);
        foreach (var source in _gone)
        {
            Release(_voices[source]);
            _voices.Remove(source);
        }
        _gone.Clear();
    }

    static bool ContainsSource(AudioSource source)
    {
        var all = AudioSource.All;
        for (int i = 0; i < all.Count; i++)
            if (ReferenceEquals(all[i], source)) return true;
        return false;
    }

    void PlayOneShots(float listener)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_oneShots[i])) continue;
            Raylib.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
        foreach (var (source, clip, scale) in _pendingOneShots)
        {
            if (AudioListener.Pause || source.Mute || SoundOf(clip) is not { } sound) continue;
            var shot = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(shot, Math.Clamp(source.Volume * scale * listener, 0f, 1f));
            Raylib.PlaySound(shot);
            _oneShots.Add(shot);
        }
        _pendingOneShots.Clear();
    }

    /// <summary>The clip decoded once; null (with a warning, once) when its bytes cannot be decoded.</summary>
    Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        if (clip.FileBytes is { } bytes && FileType(bytes) is { } type)
        {
            var wave = Raylib.LoadWaveFromMemory(type, bytes);
            if (Raylib.IsWaveValid(wave))
            {
                sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
        }
        if (sound is null) Log.Warning($"The audio clip {clip.Name} cannot be played: its file is no WAV, OGG or MP3 that decodes.");
        _clips[clip] = sound;
        return sound;
    }

    static string? FileType(byte[] bytes)
    {
        if (bytes.Length < 4) return null;
        if (bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return ".wav";
        if (bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return ".ogg";
        if ((bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3') || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)) return ".mp3";
        return null;
    }

    static void Release(Voice voice)
    {
        if (!Raylib.IsSoundValid(voice.Sound)) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
        voice.Sound = default;
        voice.Started = false;
    }

    public void Dispose()
    {
        AudioSource.OneShot -= _onOneShot;
        if (_device != DeviceState.Open) return;
        foreach (var voice in _voices.Values) Release(voice);
        _voices.Clear();
        foreach (var shot in _oneShots) Raylib.UnloadSoundAlias(shot);
        _oneShots.Clear();
        foreach (var sound in _clips.Values)
            if (sound is { } s) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _device = DeviceState.NotOpened;
    }
}
