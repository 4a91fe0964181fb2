using System.Numerics;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// A canvas that draws nothing. It measures text roughly as the window's font does: wide
/// (CJK and full-width) characters one font size across, the others half of it.
/// </summary>
internal sealed class HeadlessCanvas : ICanvas
{
    public int Width => Screen.Width;

    public int Height => Screen.Height;

    public void FillRect(RectF rect, Color color) { }

    public void DrawRectOutline(RectF rect, float thickness, Color color) { }

    public void DrawTexture(Texture2D texture, RectF dest, RectF source, Color tint) { }

    public void DrawText(string text, Vector2 topLeft, float size, Color color) { }

    public Vector2 MeasureText(string text, float size) => Measure(text, size);

    // Measurements here depend on the text alone.
    public int GlyphRevision => 0;

    public void PushClip(RectF rect) { }

    public void PopClip() { }

    public static Vector2 Measure(string text, float size)
    {
        float ems = 0;
        foreach (var rune in text.AsSpan().EnumerateRunes()) ems += IsWide(rune) ? 1f : 0.5f;
        return new Vector2(ems * size, size);
    }

    static bool IsWide(Rune r) => r.Value switch
    {
        >= 0x1100 and <= 0x115F => true,   // Hangul leading consonants
        >= 0x2E80 and <= 0xA4CF => true,   // CJK radicals and symbols up to the Yi syllables
        >= 0xAC00 and <= 0xD7A3 => true,   // Hangul syllables
        >= 0xF900 and <= 0xFAFF => true,   // CJK compatibility ideographs
        >= 0xFE30 and <= 0xFE4F => true,   // CJK compatibility forms
        >= 0xFF00 and <= 0xFF60 => true,   // full-width forms
        >= 0xFFE0 and <= 0xFFE6 => true,
        >= 0x20000 and <= 0x3FFFD => true, // supplementary ideographs
        _ => false,
    };
}
