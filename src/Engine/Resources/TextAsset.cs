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

    public string Text => _text ??= DecodeUtf8(Bytes);

    static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
