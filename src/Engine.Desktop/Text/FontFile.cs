using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// A TrueType file in memory with the vertical metrics that the glyph rasteriser scales by:
/// it sizes a font so that ascent minus descent ("hhea") spans the requested pixel height.
/// </summary>
internal sealed class FontFile
{
    FontFile(string path, byte[] bytes, int unitsPerEm, int ascent, int descent)
    {
        Path = path;
        Bytes = bytes;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
    }

    public string Path { get; }

    public byte[] Bytes { get; }

    public int UnitsPerEm { get; }

    public int Ascent { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descent { get; }

    /// <summary>The em square's share of the rasteriser's pixel height.</summary>
    public float EmPerPixelHeight => (float)UnitsPerEm / (Ascent - Descent);

    /// <summary>Pixels from the top of a glyph line to the baseline at a given pixel height, as the rasteriser rounds it.</summary>
    public int BaselineAt(int pixelHeight) => (int)(Ascent * ((float)pixelHeight / (Ascent - Descent)));

    public static FontFile Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font file {path} is missing; it ships in the program's Fonts folder.", path);
        var bytes = File.ReadAllBytes(path);
        return Parse(path, bytes);
    }

    public static FontFile Parse(string path, byte[] bytes)
    {
        var data = bytes.AsSpan();
        if (data.Length < 12) throw Bad(path, "too short for a font header");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000 or 0x74727565)) throw Bad(path, "not a TrueType font (collections are not supported)");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        var head = FindTable(data, tables, "head"u8, 54);
        var hhea = FindTable(data, tables, "hhea"u8, 36);
        if (head.IsEmpty) throw Bad(path, "no usable 'head' table");
        if (hhea.IsEmpty) throw Bad(path, "no usable 'hhea' table");
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (unitsPerEm == 0 || ascent - descent <= 0) throw Bad(path, "its vertical metrics are empty");
        return new FontFile(path, bytes, unitsPerEm, ascent, descent);
    }

    /// <summary>The table with that tag, or empty when it is missing or does not fit in the file.</summary>
    static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> data, int tables, ReadOnlySpan<byte> tag, int minLength)
    {
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > data.Length) break;
            if (!data.Slice(record, 4).SequenceEqual(tag)) continue;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 12)..]);
            if (length < minLength || offset > data.Length || length > data.Length - offset) return default;
            return data.Slice((int)offset, (int)length);
        }
        return default;
    }

    static InvalidDataException Bad(string path, string why) => new($"The font file {path} cannot be used: {why}.");
}
