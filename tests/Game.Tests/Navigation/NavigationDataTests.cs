/*
 * Guards the rules of navigation data in memory and in its stored binary form. Polygons passed to
 * the constructor must be refused with ArgumentException when they break a rule, and bytes passed
 * to Read with InvalidDataException when they are damaged. Sound data has to survive writing and
 * reading unchanged. The damage tests start from the bytes Valid returns; the named cases hit
 * chosen offsets, while the last test applies generated damage and accepts either a clean refusal
 * or the identical data.
 */
using System.Buffers.Binary;
using CsCheck;
using System.Numerics;
using Engine;
using static Game.Tests.NavigationMaps;

namespace Game.Tests;

public sealed class NavigationDataTests : EngineTest
{
    static Vector3 P(float x, float z) => new(x, 0, z);

    [Fact]
    public void The_stored_form_reads_back_to_the_same_polygons_links_and_areas()
    {
        // The small grid mixes two areas and a blocked cell, so areas, links and open edges all
        // have values to compare.
        var data = Grid(
            "..m.",
            "..#.",
            "....");
        var bytes = data.ToBytes();
        var read = NavigationData.Read(bytes, "copy");
        // The name comes from the argument to Read, not from the stored bytes.
        Assert.Equal("copy", read.Name);
        Assert.Equal(data.Vertices.ToArray(), read.Vertices.ToArray());
        Assert.Equal(data.PolygonCount, read.PolygonCount);
        for (int p = 0; p < data.PolygonCount; p++)
        {
            Assert.Equal(data.CornersOf(p).ToArray(), read.CornersOf(p).ToArray());
            Assert.Equal(data.NeighboursOf(p).ToArray(), read.NeighboursOf(p).ToArray());
            Assert.Equal(data.AreaOf(p), read.AreaOf(p));
        }
        Assert.Equal(bytes, read.ToBytes());
        Assert.True(bytes.AsSpan().StartsWith("NAVD"u8));
    }

    /// <summary>
    /// A row holds the vertices, the polygons as indices into them, one area per polygon and a
    /// fragment of the message. The same square listed twice fails because both copies run along an
    /// edge in the same direction, whereas true neighbours run along it in opposite ones. In the
    /// last row, two vertices differ only in height, so their edge has no length seen from above.
    /// </summary>
    public static TheoryData<Vector3[], int[][], int[], string> Refused()
    {
        var square = new[] { P(0, 0), P(1, 0), P(1, 1), P(0, 1) };
        // Steps of 144 degrees make a five-pointed star. It turns left at every corner, so testing
        // the turns alone would pass it, but the turns add up to 720 degrees, twice round instead
        // of once.
        var star = Enumerable.Range(0, 5).Select(k => P(MathF.Cos((90 + 144 * k) * MathF.PI / 180), MathF.Sin((90 + 144 * k) * MathF.PI / 180))).ToArray();
        return new()
        {
            { [P(0, 0), P(4, 0), P(1, 1), P(0, 4)], [[0, 1, 2, 3]], [0], "Polygon 0 is not convex" },
            { square, [[0, 3, 2, 1]], [0], "Polygon 0 is not convex and counter-clockwise" },
            { star, [[0, 1, 2, 3, 4]], [0], "Polygon 0 is not convex and counter-clockwise" },
            { square, [[0, 1, 5]], [0], "Polygon 0 names the vertex 5, but there are 4 vertices" },
            { square, [[0, 1]], [0], "Polygon 0 has 2 corners" },
            { square, [[0, 1, 1, 2]], [0], "Polygon 0 has the vertex 1 twice" },
            { square, [[0, 1, 2, 3]], [32], "area number 32" },
            { square, [[0, 1, 2, 3]], [-1], "area number -1" },
            { square, [[0, 1, 2, 3], [1, 2, 3, 0]], [0, 0], "Polygons 0 and 1 both run from vertex" },
            { [P(0, 0), new(1, float.NaN, 0), P(1, 1)], [[0, 1, 2]], [0], "must be finite" },
            { [P(0, 0), new(0, 1, 0), P(1, 1)], [[0, 1, 2]], [0], "an edge of no length" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Polygons_that_break_the_rules_are_refused_naming_the_polygon(Vector3[] vertices, int[][] polygons, int[] areas, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => new NavigationData(vertices, polygons, areas));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Collinear_corners_are_allowed_so_one_side_can_meet_several_neighbours()
    {
        // A long strip below two squares: its top side has a corner where the squares meet.
        var data = new NavigationData(
            [P(0, 0), P(2, 0), P(2, 1), P(1, 1), P(0, 1), P(0, 2), P(1, 2), P(2, 2)],
            [[0, 1, 2, 3, 4], [4, 3, 6, 5], [3, 2, 7, 6]], [0, 0, 0]);
        // Entry i belongs to the edge from corner i to the next, with -1 for none. The top side
        // runs from x = 2 back to x = 0, so it meets polygon 2 before polygon 1.
        Assert.Equal([-1, -1, 2, 1, -1], data.NeighboursOf(0).ToArray());
        // The squares list the shared edge first and in the opposite direction, 4 to 3 and 3 to 2,
        // which is why entry 0 links back to the strip.
        Assert.Equal(0, data.NeighboursOf(1)[0]);
        Assert.Equal(0, data.NeighboursOf(2)[0]);
    }

    static byte[] Valid() => FieldWithBlock().ToBytes();

    /// <summary>
    /// Recomputes the checksum in the last four bytes over all that precede them, changing the
    /// array in place. Without it, a deliberate edit would be reported as a checksum mismatch and
    /// the later checks would not be reached.
    /// </summary>
    static byte[] WithChecksum(byte[] bytes)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), NavigationDataFormat.Crc32(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }

    /// <summary>
    /// The first string selects a case of the switch below. A name without a case would leave the
    /// bytes valid, and the test would fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> DamagedForms() => new()
    {
        { "empty", "does not begin with \"NAVD\"" },
        { "other magic", "does not begin with \"NAVD\"" },
        { "header cut", "inside its header" },
        { "end cut off", "cut short" },
        { "bytes added", "bytes long" },
        { "vertex count raised", "cut short" },
        { "huge polygon count", "cut short" },
        { "negative count", "negative" },
        { "version 2", "format version is 2" },
        { "a byte flipped", "checksum does not match" },
        { "neighbour not linked back, checksum right", "does not share that edge back" },
        { "corner counts off, checksum right", "its polygons have" },
        { "vertex out of range, checksum right", "names the vertex" },
    };

    [Theory]
    [MemberData(nameof(DamagedForms))]
    public void Damaged_or_truncated_data_is_refused_saying_what_is_wrong(string damage, string expected)
    {
        var valid = Valid();
        int polygons = BinaryPrimitives.ReadInt32LittleEndian(valid.AsSpan(12));
        int vertices = BinaryPrimitives.ReadInt32LittleEndian(valid.AsSpan(8));
        // A 20-byte header is followed by 12 bytes per vertex, 2 per polygon, then 4 per corner
        // index and 4 per neighbour. With 12 vertices and 4 polygons, for example, the corners
        // begin at 20 + 144 + 8 = 172, and 20 corners would put the neighbours at 252.
        int cornersAt = 20 + 12 * vertices + 2 * polygons;
        int corners = BinaryPrimitives.ReadInt32LittleEndian(valid.AsSpan(16));
        int neighboursAt = cornersAt + 4 * corners;
        var bytes = (byte[])valid.Clone();
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "other magic": bytes[0] = (byte)'X'; break;
            case "header cut": bytes = bytes[..10]; break;
            case "end cut off": bytes = bytes[..^9]; break;
            case "bytes added": bytes = [.. bytes, 0, 0]; break;
            // One more vertex calls for 12 bytes that are not there, and the length is checked
            // before the checksum, which no longer matches either.
            case "vertex count raised": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), vertices + 1); break;
            // Two bytes for each of int.MaxValue polygons do not fit in an int, yet the answer
            // must still be that the data is cut short.
            case "huge polygon count": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), int.MaxValue); break;
            case "negative count": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), -4); break;
            // The checksum is left stale on purpose: the version has to be reported first.
            case "version 2": bytes[4] = 2; break;
            case "a byte flipped": bytes[bytes.Length / 2] ^= 0x10; break;
            case "neighbour not linked back, checksum right":
            {
                // The first link there is, pointed at another polygon.
                int at = neighboursAt;
                while (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) < 0) at += 4;
                int to = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
                // Adding one modulo the polygon count gives a valid index that differs from the
                // real neighbour, so only the check that links are mutual can object.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), (to + 1) % polygons);
                WithChecksum(bytes);
                break;
            }
            case "corner counts off, checksum right":
                // The file keeps its length, but the corner counts of the polygons no longer add
                // up to the total in the header.
                bytes[20 + 12 * vertices + 1]++;
                WithChecksum(bytes);
                break;
            case "vertex out of range, checksum right":
                // Valid indices end at the vertex count minus one, so the count itself is the
                // smallest one out of range.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(cornersAt), vertices);
                WithChecksum(bytes);
                break;
        }
        var e = Assert.Throws<InvalidDataException>(() => NavigationData.Read(bytes, "Map7"));
        Assert.StartsWith("Navigation data Map7 is damaged: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Damaged_bytes_are_refused_with_a_clear_error_or_read_as_the_very_same_data()
    {
        var valid = Valid();
        Damage.OfOrRandom(valid, maxEdits: 3).Sample(bytes =>
        {
            NavigationData? read = null;
            // Only InvalidDataException counts as a refusal; an index or overflow error escaping
            // from Read is not among the accepted outcomes.
            var error = Damage.ReturnsOrThrows(() => read = NavigationData.Read(bytes, "NavMesh"), typeof(InvalidDataException));
            if (error is not null)
            {
                Assert.StartsWith("Navigation data NavMesh is damaged: ", error.Message);
                return;
            }
            // Whatever is accepted is whole: it writes back to the bytes it was read from and can be queried.
            Assert.Equal(bytes, read!.ToBytes());
            // NavigationWorld is shared static state, so the data is removed again after its query
            // to keep samples from piling up, and the sampling runs on one thread. The path result
            // is ignored: the query only has to finish without throwing.
            var instance = NavigationWorld.AddData(read);
            NavigationWorld.CalculatePath(P(1, 1), P(9, 9), NavigationWorld.AllAreas, new NavigationPath());
            NavigationWorld.RemoveData(instance);
        }, iter: Damage.Cases(500), threads: 1);
    }
}
