using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// What an audio file's header says: its format, length, sample rate and channels, read without
/// decoding the samples (WAV: the "fmt " and "data" chunks; OGG Vorbis: the identification
/// header and the last page's granule position).
/// </summary>
public readonly record struct AudioFileHeader(string Format, float LengthSeconds, int Frequency, int Channels)
{
    /// <summary>Reads the header; a file that is no WAV or OGG Vorbis, or is cut short, is an <see cref="InvalidDataException"/>.</summary>
    public static AudioFileHeader Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file.Slice(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(file, name);
        if (file.Length >= 4 && file[..4].SequenceEqual("OggS"u8)) return ReadOgg(file, name);
        throw new InvalidDataException($"{name} is neither a WAV nor an OGG file.");
    }

    static AudioFileHeader ReadWav(ReadOnlySpan<byte> file, string name)
    {
        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length) throw new InvalidDataException($"{name}: its WAV format chunk is cut short.");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that streamed the file may leave the size too large; the bytes there count.
                dataBytes = Math.Min(size, (long)file.Length - body);
                break;
            }
            // Chunks are padded to an even size.
            long next = body + (long)size + (size & 1);
            if (next > file.Length) break;
            at = (int)next;
        }
        if (channels <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException($"{name}: the WAV file has no usable format chunk.");
        if (dataBytes < 0) throw new InvalidDataException($"{name}: the WAV file has no data chunk.");
        double bytesPerSecond = (double)rate * channels * bits / 8;
        return new AudioFileHeader("wav", (float)(dataBytes / bytesPerSecond), rate, channels);
    }

    static AudioFileHeader ReadOgg(ReadOnlySpan<byte> file, string name)
    {
        // The first page holds the Vorbis identification header: 0x01 "vorbis", version, channels, rate.
        if (file.Length < 27) throw new InvalidDataException($"{name}: the OGG file is cut short.");
        int segments = file[26];
        int packet = 27 + segments;
        if (packet + 16 > file.Length || file[packet] != 1 || !file.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{name}: the OGG file holds no Vorbis stream.");
        int channels = file[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(packet + 12, 4));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: the Vorbis header names no channels or rate.");
        // The last page's granule position is the number of samples per channel in the stream.
        int last = file.LastIndexOf("OggS"u8);
        long samples = last >= 0 && last + 14 <= file.Length ? BinaryPrimitives.ReadInt64LittleEndian(file.Slice(last + 6, 8)) : 0;
        return new AudioFileHeader("ogg", samples > 0 ? (float)((double)samples / rate) : 0f, rate, channels);
    }
}
