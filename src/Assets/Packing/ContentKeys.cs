using Engine;
using System.Reflection;
using System.Text.Json;

namespace Assets;

/// <summary>
/// The scrambling settings that the packer and the reader of its output must share: the key
/// of stream-form bundles and the substitution table of the script pack. They come from the
/// settings file "content-keys.json" built into this assembly; a build with its own keys
/// loads another file with <see cref="Load"/> before packing or reading.
/// </summary>
public sealed class ContentKeys
{
    const string ResourceName = "Assets.content-keys.json";
    static ContentKeys? s_current;

    [ProcessReset]
    static void Reset() => s_current = null;

    ContentKeys(byte streamKey, byte[] table)
    {
        StreamKey = streamKey;
        ScriptPackTable = table;
        var inverse = new byte[256];
        for (int i = 0; i < 256; i++) inverse[table[i]] = (byte)i;
        ScriptPackInverseTable = inverse;
    }

    /// <summary>The keys in force: the built-in settings unless another file was loaded.</summary>
    public static ContentKeys Current
    {
        get => s_current ??= FromBuiltIn();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Every byte of a stream-form bundle is combined with this by exclusive-or.</summary>
    public byte StreamKey { get; }

    /// <summary>Reading the script pack replaces every byte b by table[b].</summary>
    public IReadOnlyList<byte> ScriptPackTable { get; }

    /// <summary>Writing the script pack replaces every byte b by inverse[b].</summary>
    public IReadOnlyList<byte> ScriptPackInverseTable { get; }

    /// <summary>The table as an array (a copy), for readers that want a span.</summary>
    public byte[] CopyScriptPackTable() => ((byte[])ScriptPackTable).ToArray();

    public byte[] CopyInverseTable() => ((byte[])ScriptPackInverseTable).ToArray();

    public static ContentKeys Load(string path) => Parse(File.ReadAllBytes(path), path);

    static ContentKeys FromBuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The built-in settings {ResourceName} are missing from the assembly.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Parse(buffer.ToArray(), ResourceName);
    }

    public static ContentKeys Parse(ReadOnlySpan<byte> json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            var key = root.GetProperty("streamKey").GetByte();
            var hex = string.Concat(root.GetProperty("scriptPackTable").EnumerateArray().Select(e => e.GetString()));
            var table = Convert.FromHexString(hex);
            if (table.Length != 256) throw new InvalidDataException($"the table has {table.Length} entries instead of 256");
            if (table.Distinct().Count() != 256) throw new InvalidDataException("the table does not use every byte value once, so it cannot be undone");
            return new ContentKeys(key, table);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or InvalidDataException)
        {
            throw new InvalidDataException($"The content keys {source} do not parse: {e.Message}", e);
        }
    }
}
