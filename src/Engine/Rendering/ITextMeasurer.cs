using System.Numerics;

namespace Engine;

/// <summary>
/// Measures text with the font the screen draws it with. Every canvas is one; the running
/// backend installs its canvas as <see cref="TextMetrics.Current"/>, so layout outside drawing
/// (a text that sizes itself when its text is set) measures exactly as drawing will.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and height of the lines (lines split at "\n").</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size);

    /// <summary>How far one character moves the pen at the size; a character the font lacks advances as "?".</summary>
    float GlyphAdvance(int codepoint, float size);

    /// <summary>Changes whenever earlier measurements may no longer hold (the font gained glyphs).</summary>
    int GlyphRevision { get; }
}
