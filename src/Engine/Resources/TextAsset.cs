using System.Text;

namespace Engine;

/// <summary>A file's bytes as an asset; <see cref="Text"/> decodes them as UTF-8 (a byte-order mark is honoured).</summary>
public sealed class TextAsset : EngineObject
{
    string? _text;

    public TextAsset(byte[] bytes, string name = "Text") : base(name) => Bytes = bytes;

    public TextAsset(string text, string name = "Text") : base(name)
    {
        Bytes = Encoding.UTF8.GetBytes(text);
        _text = text;
    }

    public byte[] Bytes { get; }

    [LuaExposed]
    public string Text => _text ??= DecodeUtf8(Bytes);

    /// <summary>UTF-8 text of the bytes; a leading byte-order mark is dropped.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
