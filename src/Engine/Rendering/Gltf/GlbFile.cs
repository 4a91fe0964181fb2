/*
 * Opens a binary glTF file held in memory and hands out checked pieces of it. Open walks the
 * header and chunks, parses the JSON and returns an instance only after CheckHeader has accepted
 * it. From there ReadFloats and ReadIndices resolve an accessor through Accessor, which finds its
 * bytes through BufferView, and both look up JSON through Item and Int. Failures found by these
 * checks are built by Damaged, so their messages carry the file's name. JSON elements taken from
 * Root or Item are usable only until Dispose.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A glTF binary file split into its JSON document and its binary chunk, with the reading of
/// accessors (typed views into the binary chunk). Every offset and length is checked against
/// what the file holds before it is used, so a damaged file fails with
/// <see cref="InvalidDataException"/> naming what is wrong, and nothing is allocated beyond
/// what the file's own bytes can fill.
/// </summary>
internal sealed class GlbFile : IDisposable
{
    const uint Magic = 0x46546C67;      // "glTF"
    const uint JsonChunk = 0x4E4F534A;  // "JSON"
    const uint BinChunk = 0x004E4942;   // "BIN\0"

    /// <summary>
    /// Parsed over the caller's bytes without copying them, so the file's memory must stay
    /// unchanged for as long as this object is in use.
    /// </summary>
    readonly JsonDocument _json;
    /// <summary>
    /// A slice of the caller's memory, empty when the file has no binary chunk.
    /// </summary>
    readonly ReadOnlyMemory<byte> _bin;

    GlbFile(string name, JsonDocument json, ReadOnlyMemory<byte> bin)
    {
        Name = name;
        _json = json;
        _bin = bin;
    }

    public string Name { get; }

    public JsonElement Root => _json.RootElement;

    public static GlbFile Open(ReadOnlyMemory<byte> file, string name)
    {
        var span = file.Span;
        if (span.Length < 12) throw Damaged(name, $"has {span.Length} bytes, fewer than a glTF binary header");
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) throw Damaged(name, "is not a glTF binary file (it does not start with \"glTF\")");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != 2) throw Damaged(name, $"is glTF binary version {version}; only version 2 is read");
        // Held as a long, like the chunk lengths below, so that adding offsets to a 32-bit
        // unsigned value cannot wrap round and slip past a bounds check.
        long length = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        // Only a length beyond the data is refused. Bytes after the stated length are ignored,
        // since the chunk loop stops at length.
        if (length > span.Length) throw Damaged(name, $"is cut short: its header says {length} bytes, the file has {span.Length}");
        // 20 is the 12-byte header plus the 8 bytes that introduce the first chunk.
        if (length < 20) throw Damaged(name, "has no JSON chunk");

        ReadOnlyMemory<byte>? json = null, bin = null;
        long at = 12;
        // Each pass needs 8 bytes for a chunk's length and type; a shorter remainder ends the
        // walk. A chunk of 5 data bytes at 12 has its data at 20 and the next chunk at 28, because
        // 5 is rounded up to 8.
        while (at + 8 <= length)
        {
            long chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)at..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(at + 4)..]);
            long start = at + 8;
            // Must come before the slice: once it passes, start and chunkLength both fit in an
            // int, so the casts below lose nothing.
            if (start + chunkLength > length) throw Damaged(name, $"has a chunk at byte {at} of {chunkLength} bytes that runs past the end of the file");
            var data = file.Slice((int)start, (int)chunkLength);
            if (json is null)
            {
                if (type != JsonChunk) throw Damaged(name, "does not begin with its JSON chunk");
                json = data;
            }
            else if (type == BinChunk && bin is null) bin = data;
            // Chunks are 4-byte aligned; other chunk types are extensions and are skipped.
            at = start + ((chunkLength + 3) & ~3L);
        }
        if (json is null) throw Damaged(name, "has no JSON chunk");
        // The JSON reader leaves strings undecoded until they are read; bytes that are not UTF-8 would fail there, with its message.
        if (!System.Text.Unicode.Utf8.IsValid(json.Value.Span)) throw Damaged(name, "has a JSON chunk that is not UTF-8 text");

        JsonDocument doc;
        try
        {
            // JSON nested deeper than 64 levels raises JsonException and is reported like any
            // other text that does not parse.
            doc = JsonDocument.Parse(json.Value, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw Damaged(name, $"has a JSON chunk that does not parse ({e.Message})");
        }
        // A missing binary chunk is no error here. It shows up in BufferView, when a buffer claims
        // more bytes than the empty chunk has.
        var glb = new GlbFile(name, doc, bin ?? ReadOnlyMemory<byte>.Empty);
        try
        {
            glb.CheckHeader();
            return glb;
        }
        catch
        {
            // The caller never receives the object when the header check fails, so the JSON
            // document has to be released here.
            glb.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs once, before Open returns. The other members rely on its first check, because looking
    /// up a property on a root that is not an object would throw InvalidOperationException.
    /// </summary>
    void CheckHeader()
    {
        if (Root.ValueKind != JsonValueKind.Object) throw Error("has a JSON chunk that is not an object");
        // A version that is absent or not a string passes. "2.0" is accepted and "1.0" is refused.
        if (Root.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.Object
            && asset.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String && !(v.GetString() ?? "").StartsWith('2'))
            throw Error($"is glTF {v.GetString()}; only glTF 2 is read");
        // One required extension is enough to refuse the file, and the message names the first in
        // the list.
        if (Root.TryGetProperty("extensionsRequired", out var required) && required.ValueKind == JsonValueKind.Array && required.GetArrayLength() > 0)
            throw Error($"requires the extension {required[0]}, which is not supported");
    }

    public void Dispose() => _json.Dispose();

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw in front, also
    /// inside expressions such as a ?? or a switch arm.
    /// </summary>
    public InvalidDataException Error(string what) => Damaged(Name, what);

    /// <summary>
    /// The text is placed between the file's name and a full stop, so it should begin with a verb
    /// and carry no final punctuation.
    /// </summary>
    static InvalidDataException Damaged(string name, string what) => new($"{name} {what}.");

    // --- the JSON ----------------------------------------------------------------------
    /// <summary>The element <paramref name="index"/> of a top-level array ("accessors", "nodes"...).</summary>
    public JsonElement Item(string array, int index)
    {
        // The cast to uint covers negative indices too: -1 becomes 4294967295, which is beyond any
        // array length. Callers may therefore pass an index straight from the JSON.
        if (!Root.TryGetProperty(array, out var items) || items.ValueKind != JsonValueKind.Array || (uint)index >= (uint)items.GetArrayLength())
            throw Error($"refers to {array}[{index}], which it does not have");
        var item = items[index];
        // Callers look up properties on the result without testing its kind, which works only for
        // an object.
        if (item.ValueKind != JsonValueKind.Object) throw Error($"has {array}[{index}] that is not an object");
        return item;
    }

    /// <summary>
    /// A member that is missing or is not an array counts as 0, the same as an empty one.
    /// </summary>
    public int Count(string array) =>
        Root.TryGetProperty(array, out var items) && items.ValueKind == JsonValueKind.Array ? items.GetArrayLength() : 0;

    /// <summary>A whole number member of at least 0; <paramref name="fallback"/> when absent (null: it must be there).</summary>
    public int Int(JsonElement owner, string member, string where, int? fallback = null)
    {
        // The owner must be a JSON object. The fallback is used only for an absent member; one
        // that is present but malformed still throws below.
        if (!owner.TryGetProperty(member, out var v))
            return fallback ?? throw Error($"has no \"{member}\" in {where}");
        // TryGetInt32 turns down fractions and values beyond the int range, so 1.5 and 3000000000
        // both end here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int value) || value < 0)
            throw Error($"has a \"{member}\" in {where} that is not a whole number of 0 or more");
        return value;
    }

    /// <summary>
    /// False means the member is absent, with value left at 0. A present but invalid member throws
    /// through Int, so damage is not mistaken for absence.
    /// </summary>
    public bool TryInt(JsonElement owner, string member, string where, out int value)
    {
        value = 0;
        if (!owner.TryGetProperty(member, out _)) return false;
        value = Int(owner, member, where);
        return true;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers, or <paramref name="fallback"/> when absent.</summary>
    public float[]? Floats(JsonElement owner, string member, int count, string where, float[]? fallback = null)
    {
        // With no fallback given, the null result lets the caller tell an absent member from one
        // that was read.
        if (!owner.TryGetProperty(member, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Error($"has a \"{member}\" in {where} that is not {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The finite test is needed besides TryGetSingle, which can succeed with infinity for
            // a number too large for a float, such as 1e99.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw Error($"has a \"{member}\" in {where} with something other than a finite number");
            i++;
        }
        return result;
    }

    // --- the binary chunk ----------------------------------------------------------------
    /// <summary>The bytes of a buffer view, checked to lie inside the file's binary chunk.</summary>
    public ReadOnlyMemory<byte> BufferView(int index, out int stride)
    {
        string where = $"bufferViews[{index}]";
        var view = Item("bufferViews", index);
        int buffer = Int(view, "buffer", where);
        var b = Item("buffers", buffer);
        // Any uri is refused, whatever it holds; the bytes must come from the binary chunk.
        if (b.TryGetProperty("uri", out _)) throw Error($"keeps buffers[{buffer}] in an outside file; only self-contained .glb files are read");
        if (buffer != 0) throw Error($"uses buffers[{buffer}]; a .glb file has its binary chunk as buffers[0] only");
        // Kept as long so that offset + length below cannot overflow, although each value on its
        // own fits in an int.
        long byteLength = Int(b, "byteLength", $"buffers[{buffer}]");
        // The chunk may be longer than the buffer says, for instance through padding, but not
        // shorter.
        if (byteLength > _bin.Length) throw Error($"says buffers[0] has {byteLength} bytes, but its binary chunk has {_bin.Length}");
        long offset = Int(view, "byteOffset", where, 0);
        long length = Int(view, "byteLength", where);
        // Measured against the buffer's stated length and not the chunk's, so a view cannot reach
        // into padding behind the buffer.
        if (offset + length > byteLength) throw Error($"has {where} (bytes {offset} to {offset + length}) reaching past the end of buffers[0] ({byteLength} bytes)");
        // 0 means that no stride was given; Accessor then takes the elements as tightly packed.
        stride = Int(view, "byteStride", where, 0);
        if (stride != 0 && (stride < 4 || stride > 252)) throw Error($"has {where} with a byte stride of {stride} (4 to 252 are allowed)");
        return _bin.Slice((int)offset, (int)length);
    }

    /// <summary>An accessor's values as floats, <paramref name="components"/> per element (normalised integers become 0..1).</summary>
    public float[] ReadFloats(int accessor, string type, int components, out int count)
    {
        // After this call each element is known to lie inside bytes, so the loops below do no
        // bounds checks of their own. The components argument must match type, as 3 does for
        // "VEC3".
        Accessor(accessor, type, out count, out int componentType, out bool normalized, out var bytes, out int stride, out int offset);
        var result = new float[count * components];
        int size = ComponentSize(componentType);
        var span = bytes.Span;
        for (int e = 0; e < count; e++)
        {
            // With offset 12 and stride 32, element 2 starts at 76, and its three 4-byte
            // components are read at 76, 80 and 84.
            int at = offset + e * stride;
            for (int c = 0; c < components; c++)
            {
                var s = span[(at + c * size)..];
                // The normalized arms must stand before the plain ones of the same type, or they
                // would not be reached. A signed byte of -128 gives -128 / 127, about -1.008,
                // which Max brings back to -1. Signed integers that are not normalized, and 32-bit
                // ones, fall through to the error.
                result[e * components + c] = componentType switch
                {
                    5126 => BinaryPrimitives.ReadSingleLittleEndian(s),
                    5121 when normalized => s[0] / 255f,
                    5123 when normalized => BinaryPrimitives.ReadUInt16LittleEndian(s) / 65535f,
                    5120 when normalized => MathF.Max((sbyte)s[0] / 127f, -1f),
                    5122 when normalized => MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f, -1f),
                    5121 => s[0],
                    5123 => BinaryPrimitives.ReadUInt16LittleEndian(s),
                    _ => throw Error($"has accessors[{accessor}] of component type {componentType}, which cannot be read as numbers here"),
                };
                // Only stored floats can fail this. It keeps NaN and infinity out of the vertex
                // data.
                if (!float.IsFinite(result[e * components + c])) throw Error($"has accessors[{accessor}] with a value that is not a finite number");
            }
        }
        return result;
    }

    /// <summary>An index accessor's values (unsigned bytes, shorts or ints).</summary>
    public int[] ReadIndices(int accessor)
    {
        Accessor(accessor, "SCALAR", out int count, out int componentType, out _, out var bytes, out int stride, out int offset);
        // Leaves three types, so the last arm of the switch below can only mean 5125.
        if (componentType is not (5121 or 5123 or 5125)) throw Error($"has indices in accessors[{accessor}] that are not unsigned integers");
        var result = new int[count];
        var span = bytes.Span;
        for (int e = 0; e < count; e++)
        {
            var s = span[(offset + e * stride)..];
            uint value = componentType switch
            {
                5121 => s[0],
                5123 => BinaryPrimitives.ReadUInt16LittleEndian(s),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(s),
            };
            // Larger values would turn negative in the cast. Because of this check callers need to
            // compare an index only with their upper limit.
            if (value > int.MaxValue) throw Error($"has an index of {value} in accessors[{accessor}]");
            result[e] = (int)value;
        }
        return result;
    }

    /// <summary>
    /// Resolves an accessor to the bytes of its buffer view, with the stride between elements and
    /// the offset of the first one within that view. On return, all count elements are known to
    /// fit.
    /// </summary>
    void Accessor(int index, string expectedType, out int count, out int componentType, out bool normalized,
        out ReadOnlyMemory<byte> bytes, out int stride, out int offset)
    {
        string where = $"accessors[{index}]";
        var a = Item("accessors", index);
        if (a.TryGetProperty("sparse", out _)) throw Error($"has a sparse {where}, which is not supported");
        string type = a.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw Error($"has no \"type\" in {where}");
        if (type != expectedType) throw Error($"has {where} of type {type} where {expectedType} belongs");
        componentType = Int(a, "componentType", where);
        int size = ComponentSize(componentType);
        // Must precede the remainder taken by size further down, which would divide by zero.
        if (size == 0) throw Error($"has {where} of component type {componentType}, which glTF does not define");
        normalized = a.TryGetProperty("normalized", out var n) && n.ValueKind == JsonValueKind.True;
        count = Int(a, "count", where);
        int elementSize = size * Components(type);
        offset = Int(a, "byteOffset", where, 0);
        // An accessor without a buffer view would read as zeros; nothing useful to a mesh comes that way.
        if (!a.TryGetProperty("bufferView", out _)) throw Error($"has {where} without a buffer view, which is not supported");
        bytes = BufferView(Int(a, "bufferView", where), out int viewStride);
        stride = viewStride == 0 ? elementSize : viewStride;
        // Three floats take 12 bytes, so a stride of 8 would make neighbours share bytes and is
        // refused.
        if (stride < elementSize) throw Error($"has {where} whose elements ({elementSize} bytes) overlap at a stride of {stride}");
        if (offset % size != 0) throw Error($"has {where} at byte offset {offset}, not a multiple of its component size {size}");
        // The last element needs only its own size, not a full stride: 3 elements of 12 bytes at
        // stride 16 need 32 + 12 = 44 bytes, not 48. The long arithmetic keeps a huge count from
        // wrapping, and a count of 0 touches no bytes.
        if (count > 0 && (long)offset + (long)stride * (count - 1) + elementSize > bytes.Length)
            throw Error($"has {where} of {count} elements reaching past the end of its buffer view ({bytes.Length} bytes)");
    }

    /// <summary>
    /// Bytes per component; 0 marks an unknown type, which Accessor turns into an error.
    /// </summary>
    static int ComponentSize(int componentType) => componentType switch
    {
        5120 or 5121 => 1,
        5122 or 5123 => 2,
        5125 or 5126 => 4,
        _ => 0,
    };

    /// <summary>
    /// Numbers per element. Accessor calls it only after the type has matched the one its caller
    /// expects.
    /// </summary>
    static int Components(string type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" or "MAT2" => 4,
        "MAT3" => 9,
        "MAT4" => 16,
        _ => 1,
    };

    /// <summary>A node's own transform, as a row-vector matrix (glTF stores column-major column-vector matrices).</summary>
    public Matrix4x4 NodeMatrix(JsonElement node, string where)
    {
        // A matrix takes precedence over the separate parts. Filling the rows in file order does
        // the transposing: m[12], m[13] and m[14] land in the fourth row, where row vectors keep
        // the translation.
        if (Floats(node, "matrix", 16, where) is { } m)
            return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        // Absent parts fall back to no movement, no rotation and a scale of 1, so a node with none
        // of them gets the identity.
        var t = Floats(node, "translation", 3, where, [0, 0, 0])!;
        var r = Floats(node, "rotation", 4, where, [0, 0, 0, 1])!;
        var s = Floats(node, "scale", 3, where, [1, 1, 1])!;
        var q = new Quaternion(r[0], r[1], r[2], r[3]);
        // Normalizing a quaternion of length zero would divide by zero and spread NaN to every
        // vertex under the node.
        q = q.LengthSquared() > 0 ? Quaternion.Normalize(q) : Quaternion.Identity;
        // With row vectors the leftmost factor acts first: scale, then rotation, then translation.
        // Scale 2 and translation 5 take x = 1 to 7, not to 12.
        return Matrix4x4.CreateScale(s[0], s[1], s[2]) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
    }
}
