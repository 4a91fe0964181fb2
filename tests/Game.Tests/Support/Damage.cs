using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Game.Tests;

/// <summary>
/// Generators of damaged input for the readers of outside bytes: a valid file changed by a few
/// edits (bytes flipped, set, cut out, put in, repeated; lengths set to extremes; the end cut
/// off), a JSON document changed in its structure (a value replaced by one of another kind or
/// by a part of the document, a member dropped or renamed), or bytes at random.
/// </summary>
internal static class Damage
{
    /// <summary>Bytes that readers of text and binary formats give meaning to.</summary>
    static readonly byte[] Telling = [0x00, 0xFF, 0x7F, 0x80, 0x01, 0xC0, 0xE0, 0xF0, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']',
        (byte)',', (byte)':', (byte)'-', (byte)'9', (byte)'0', (byte)'\\', (byte)'.', (byte)'/', (byte)'e', (byte)'\n'];

    /// <summary>Numbers a length or count field can be set to.</summary>
    static readonly int[] TellingInts = [0, 1, -1, int.MaxValue, int.MinValue, 0x7FFFFFF0, 0x10000, 0xFFFF];

    /// <summary>
    /// The number of cases a property runs: the given number, times the environment variable
    /// GAME_PROPERTY_SCALE when it is set (for a longer search by hand; every test run uses 1).
    /// </summary>
    public static int Cases(int count) =>
        int.TryParse(Environment.GetEnvironmentVariable("GAME_PROPERTY_SCALE"), out var scale) && scale > 1 ? count * scale : count;

    /// <summary>Random bytes of up to <paramref name="maxLength"/>.</summary>
    public static Gen<byte[]> Random(int maxLength = 600) => Gen.Byte.Array[0, maxLength];

    /// <summary>The valid bytes with one to <paramref name="maxEdits"/> edits.</summary>
    public static Gen<byte[]> Of(byte[] valid, int maxEdits = 4) =>
        Gen.Select(Gen.Int[0, 8], Gen.Double[0, 1], Gen.Int[1, 64], Gen.Int[0, 255]).Array[1, maxEdits]
            .Select(edits => Apply(valid, edits));

    /// <summary>Damaged bytes of the valid file, or random bytes now and then.</summary>
    public static Gen<byte[]> OfOrRandom(byte[] valid, int maxEdits = 4) =>
        Gen.Frequency((9, Of(valid, maxEdits)), (1, Random(valid.Length + 64)));

    static byte[] Apply(byte[] valid, (int Kind, double Where, int Length, int Value)[] edits)
    {
        var bytes = new List<byte>(valid);
        foreach (var (kind, where, length, value) in edits)
        {
            int at = Math.Min((int)(where * bytes.Count), Math.Max(bytes.Count - 1, 0));
            switch (kind)
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << (value % 8)); break;
                case 1 when bytes.Count > 0: bytes[at] = (byte)value; break;
                case 2 when bytes.Count > 0: bytes[at] = Telling[value % Telling.Length]; break;
                case 3: bytes.RemoveRange(at, Math.Min(length, bytes.Count - at)); break;
                case 4: bytes.InsertRange(at, Enumerable.Range(0, length).Select(i => (byte)(value * 31 + i * 7))); break;
                case 5 when bytes.Count > 0: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(length, bytes.Count - at))); break;
                case 6 when bytes.Count >= 4:
                {
                    Span<byte> four = stackalloc byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(four, TellingInts[value % TellingInts.Length]);
                    int start = Math.Min(at, bytes.Count - 4);
                    for (int i = 0; i < 4; i++) bytes[start + i] = four[i];
                    break;
                }
                case 7: bytes.RemoveRange(at, bytes.Count - at); break;
                case 8 when bytes.Count > 0: bytes[at] = Telling[value % Telling.Length]; bytes.Insert(at, Telling[(value / 7) % Telling.Length]); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Values of every JSON kind, and numbers and strings at the edges of what readers take.</summary>
    static readonly string[] TellingValues =
    [
        "null", "true", "false", "0", "-1", "1.5", "-0", "1e400", "-1e400", "2147483648", "-2147483649", "9223372036854775808",
        "4294967296", "1e-400", "\"\"", "\"../../escape\"", "\"/etc/passwd\"", "\"a\\u0000b\"", "\"C:\\\\x\"", "\".hidden\"",
        "\"" + new string('a', 200) + "\"", "\"normal\"", "\"stream\"", "\"fileOffset\"", "\"memory\"", LoneSurrogate,
        "[]", "{}", "[1,2,3]", "[\"x\"]", "{\"$asset\": \"Assets/none.png\"}", "{\"$ref\": \"\"}", "{\"a\": {\"b\": [null]}}",
    ];

    // A string holding half a surrogate pair, which JSON can write as an escape but no reader
    // can turn into a string; it stands in the document as a marker until it is written out.
    const string LoneSurrogate = "\"@lone-surrogate@\"";

    /// <summary>The valid JSON document with one to <paramref name="maxEdits"/> changes to its structure.</summary>
    public static Gen<string> OfJson(string valid, int maxEdits = 3) =>
        Gen.Select(Gen.Int[0, 4], Gen.Double[0, 1], Gen.Double[0, 1], Gen.String[0, 12]).Array[1, maxEdits]
            .Select(edits => ApplyJson(valid, edits));

    /// <summary>JSON damage as UTF-8, mixed with byte damage of the same file.</summary>
    public static Gen<byte[]> OfJsonFile(byte[] valid) =>
        Gen.Frequency(
            (5, OfJson(Encoding.UTF8.GetString(valid)).Select(Encoding.UTF8.GetBytes)),
            (4, Of(valid)),
            (1, Random(valid.Length + 64)));

    /// <summary>JSON damage for a JSON file, byte damage for any other.</summary>
    public static Gen<byte[]> OfAnyFile(byte[] valid)
    {
        try
        {
            using var _ = JsonDocument.Parse(valid);
            return OfJsonFile(valid);
        }
        catch (JsonException)
        {
            return OfOrRandom(valid);
        }
    }

    static string ApplyJson(string valid, (int Kind, double Which, double Other, string Text)[] edits)
    {
        JsonNode? root = JsonNode.Parse(valid, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var (kind, which, other, text) in edits)
        {
            var slots = new List<Slot>();
            Collect(null, null, 0, root, slots);
            var slot = slots[Math.Min((int)(which * slots.Count), slots.Count - 1)];
            JsonNode? replacement = kind switch
            {
                0 => JsonNode.Parse(TellingValues[Math.Min((int)(other * TellingValues.Length), TellingValues.Length - 1)]),
                1 => slots[Math.Min((int)(other * slots.Count), slots.Count - 1)].Value?.DeepClone(),
                2 => JsonValue.Create(text),
                _ => null,
            };
            switch (slot.Container)
            {
                case null:
                    // The root is only ever replaced.
                    if (kind <= 2) root = replacement;
                    break;
                case JsonObject o when kind <= 2:
                    o[slot.Key!] = replacement;
                    break;
                case JsonObject o:
                    o.Remove(slot.Key!, out var value);
                    // A renamed member (kind 4) keeps its value under another name; kind 3 drops it.
                    if (kind == 4 && !o.ContainsKey(text)) o[text] = value;
                    break;
                case JsonArray a when kind <= 2:
                    a[slot.Index] = replacement;
                    break;
                case JsonArray a:
                    a.RemoveAt(slot.Index);
                    break;
            }
        }
        return (root?.ToJsonString() ?? "null").Replace("@lone-surrogate@", "\\ud800", StringComparison.Ordinal);
    }

    /// <summary>A place in a document: the root (no container), a member of an object, or an item of an array.</summary>
    readonly record struct Slot(JsonNode? Container, string? Key, int Index, JsonNode? Value);

    static void Collect(JsonNode? container, string? key, int index, JsonNode? value, List<Slot> into)
    {
        into.Add(new Slot(container, key, index, value));
        switch (value)
        {
            case JsonObject o:
                foreach (var p in o) Collect(o, p.Key, 0, p.Value, into);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Collect(a, null, i, a[i], into);
                break;
        }
    }

    /// <summary>
    /// Runs the reader and passes when it returns (null) or throws one of the allowed types or
    /// their subclasses, with a message (the exception); any other exception fails the property.
    /// </summary>
    public static Exception? ReturnsOrThrows(Action read, params Type[] allowed)
    {
        try
        {
            read();
            return null;
        }
        catch (Exception e) when (allowed.Any(t => t.IsInstanceOfType(e)))
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message), "an error without a message");
            return e;
        }
    }
}
