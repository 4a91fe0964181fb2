using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// The stored form of <see cref="NavigationData"/>, little-endian throughout:
/// <code>
/// offset  size
///  0      4     magic "NAVD"
///  4      2     format version (1)
///  6      2     flags, 0
///  8      4     vertex count V
/// 12      4     polygon count P
/// 16      4     corner count C (the corners of all polygons together)
/// 20      12·V  vertices: x, y, z as 32-bit floats
///         2·P   polygons: area number (byte), corner count (byte)
///         4·C   corners: vertex index (32-bit), polygon by polygon
///         4·C   neighbours: the polygon across the edge from each corner to the next, −1 for none
///         4     CRC-32 (IEEE) of every byte before it
/// </code>
/// The reader checks every count against the bytes there are before it allocates, then the
/// checksum, then the shapes and links, so a damaged file is refused with one clear line.
/// </summary>
public static class NavigationDataFormat
{
    public static ReadOnlySpan<byte> Magic => "NAVD"u8;

    public const ushort Version = 1;

    const int HeaderBytes = 20;

    public static byte[] Write(NavigationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        long length = HeaderBytes + 12L * data.VertexCount + 2L * data.PolygonCount + 8L * data.CornerTotal + 4;
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], data.VertexCount);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], data.PolygonCount);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], data.CornerTotal);
        int at = HeaderBytes;
        foreach (var v in data.Vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], v.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], v.Z);
            at += 12;
        }
        for (int p = 0; p < data.PolygonCount; p++)
        {
            span[at++] = (byte)data.AreaOf(p);
            span[at++] = (byte)data.CornersOf(p).Length;
        }
        foreach (int v in data.AllCornerVertices) { BinaryPrimitives.WriteInt32LittleEndian(span[at..], v); at += 4; }
        foreach (int n in data.AllNeighbours) { BinaryPrimitives.WriteInt32LittleEndian(span[at..], n); at += 4; }
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32(span[..at]));
        return bytes;
    }

    /// <summary>The data, or an <see cref="InvalidDataException"/> whose message begins with the name.</summary>
    public static NavigationData Read(ReadOnlySpan<byte> bytes, string name)
    {
        try
        {
            return ReadChecked(bytes, name);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Navigation data {name} is damaged: {e.Message}");
        }
    }

    static NavigationData ReadChecked(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < HeaderBytes + 4 || !bytes.StartsWith(Magic))
            throw new InvalidDataException(bytes.Length >= 4 && bytes.StartsWith(Magic) ? $"it ends after {bytes.Length} bytes, inside its header." : "it does not begin with \"NAVD\".");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) throw new InvalidDataException($"its format version is {version}; this program reads version {Version}.");
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != 0) throw new InvalidDataException("it has flags this program does not know.");
        int vertexCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        int polygonCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        int cornerCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        if (vertexCount < 0 || polygonCount < 0 || cornerCount < 0) throw new InvalidDataException("a count in its header is negative.");
        long expected = HeaderBytes + 12L * vertexCount + 2L * polygonCount + 8L * cornerCount + 4;
        if (expected != bytes.Length)
            throw new InvalidDataException(expected > bytes.Length
                ? $"it is cut short: {bytes.Length} bytes, where its counts need {expected}."
                : $"it is {bytes.Length} bytes long, where its counts make {expected}.");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32(bytes[..^4]) != stored) throw new InvalidDataException("its checksum does not match its bytes.");

        int at = HeaderBytes;
        var vertices = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++, at += 12)
            vertices[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]));
        var areas = new byte[polygonCount];
        var firstCorner = new int[polygonCount + 1];
        long corners = 0;
        for (int p = 0; p < polygonCount; p++)
        {
            areas[p] = bytes[at++];
            firstCorner[p] = (int)corners;
            corners += bytes[at++];
        }
        if (corners != cornerCount) throw new InvalidDataException($"its polygons have {corners} corners, but its header says {cornerCount}.");
        firstCorner[polygonCount] = cornerCount;
        var cornerVertices = new int[cornerCount];
        for (int i = 0; i < cornerCount; i++, at += 4) cornerVertices[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        var neighbours = new int[cornerCount];
        for (int i = 0; i < cornerCount; i++, at += 4) neighbours[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        return new NavigationData(vertices, firstCorner, cornerVertices, neighbours, areas, name);
    }

    static readonly uint[] s_crcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 of zip and PNG, so any common tool can check a file by hand.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
