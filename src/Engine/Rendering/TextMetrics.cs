using System.Numerics;

namespace Engine;

/// <summary>
/// The text measurer of the running screen: the window's or the headless canvas, installed by
/// the backend. With no backend (tests that step frames by hand, tools) an estimate stands in:
/// half the size for narrow characters, the whole size for wide ones (CJK, full-width forms).
/// </summary>
public static class TextMetrics
{
    static ITextMeasurer? s_installed;

    public static ITextMeasurer Current
    {
        get => s_installed ?? Estimate.Instance;
        set => s_installed = value;
    }

    /// <summary>True when a backend's canvas measures, rather than the estimate.</summary>
    public static bool IsInstalled => s_installed is not null;

    /// <summary>Takes the measurer out again if it is still the installed one (a closing backend).</summary>
    public static void Uninstall(ITextMeasurer measurer)
    {
        if (ReferenceEquals(s_installed, measurer)) s_installed = null;
    }

    [ProcessReset]
    internal static void Reset() => s_installed = null;

    sealed class Estimate : ITextMeasurer
    {
        public static readonly Estimate Instance = new();

        public int GlyphRevision => 0;

        public float GlyphAdvance(int codepoint, float size) => codepoint switch
        {
            < 32 => 0,
            >= 0x1100 => size,
            _ => size * 0.5f,
        };

        public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
        {
            float widest = 0, width = 0, height = size;
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    widest = MathF.Max(widest, width);
                    width = 0;
                    height += size + 2;
                    continue;
                }
                width += GlyphAdvance(rune.Value, size);
            }
            return new Vector2(MathF.Max(widest, width), height);
        }
    }
}
