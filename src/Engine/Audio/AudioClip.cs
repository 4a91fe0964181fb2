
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

    /// <summary>A clip of an encoded WAV or OGG Vorbis file, its length read from the header; the backend decodes the samples when it plays it.</summary>
    public static AudioClip FromFile(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        var header = AudioFileHeader.Read(file, name);
        return new AudioClip(name, header.LengthSeconds, header.Frequency, header.Channels, file);
    }

    /// <summary>The encoded file (WAV, OGG, MP3) the backend decodes; null for clips made in code.</summary>
    public byte[]? FileBytes { get; }

    /// <summary>Owned by the audio backend; null until first played.</summary>
    public object? BackendHandle { get; set; }
}
