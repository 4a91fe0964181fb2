
namespace Engine;

/// <summary>A sound asset: its length and format; the samples or file bytes are the backend's to play.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float lengthSeconds, int frequency = 44100, int channels = 2, byte[]? fileBytes = null) : base(name)
    {
        Length = MathF.Max(0, lengthSeconds);
        Frequency = frequency;
        Channels = channels;
        FileBytes = fileBytes;
    }

    [LuaExposed] public float Length { get; }

    [LuaExposed] public int Frequency { get; }

    [LuaExposed] public int Channels { get; }

    /// <summary>The encoded file (WAV, OGG, MP3) the backend decodes; null for clips made in code.</summary>
    public byte[]? FileBytes { get; }

    /// <summary>Owned by the audio backend; null until first played.</summary>
    public object? BackendHandle { get; set; }
}
