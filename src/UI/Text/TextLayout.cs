using System.Text;
using Engine;

namespace UI;

/// <summary>
/// Lays runs of styled text out in lines: words wrap at spaces, and Chinese, Japanese and
/// Korean text between any two characters; "\n" starts a new line; a word wider than the
/// line breaks between characters. Lines are placed top to bottom with their pieces
/// (segments) standing on the line's bottom, so larger and smaller text share a baseline.
/// The lists are kept and refilled, so laying out again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public struct Line
    {
        public float Y;
        public float Height;
        /// <summary>The width without the spaces that end the line.</summary>
        public float Width;
        public int FirstSegment;
        public int SegmentCount;
        /// <summary>The first character of the line in the source.</summary>
        public int Start;
        /// <summary>The character after the line (and its line break) in the source.</summary>
        public int End;
    }

    public struct Segment
    {
        public int Start;
        public int Length;
        public float X;
        public float Width;
        public int Style;
        /// <summary>The run of an inline image, or -1 for text.</summary>
        public int ImageRun;
    }

    readonly List<Line> _lines = new();
    readonly List<Segment> _segments = new();
    string _source = "";
    IReadOnlyList<TextRun> _runs = [];
    IReadOnlyList<TextStyle> _styles = [];
    ITextMeasurer _measurer = null!;
    float _maxWidth;
    bool _wrap;
    float _lineSpacing;
    float _letterSpacing;

    // The line being filled.
    float _x, _contentWidth, _lineHeight, _y;
    int _lineFirstSegment, _lineStart;
    bool _lineByWrap;

    public IReadOnlyList<Line> Lines => _lines;

    public IReadOnlyList<Segment> Segments => _segments;

    public string Source => _source;

    public IReadOnlyList<TextRun> Runs => _runs;

    public IReadOnlyList<TextStyle> Styles => _styles;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Lays the runs out; <paramref name="maxWidth"/> matters only with <paramref name="wrap"/>.</summary>
    public void Build(string source, IReadOnlyList<TextRun> runs, IReadOnlyList<TextStyle> styles, ITextMeasurer measurer,
        float maxWidth, bool wrap, float lineSpacing, float letterSpacing = 0)
    {
        _source = source;
        _runs = runs;
        _styles = styles;
        _measurer = measurer;
        _maxWidth = MathF.Max(1, maxWidth);
        _wrap = wrap;
        _lineSpacing = lineSpacing;
        _letterSpacing = letterSpacing;
        _lines.Clear();
        _segments.Clear();
        _x = _contentWidth = _lineHeight = _y = 0;
        _lineFirstSegment = 0;
        _lineStart = 0;
        _lineByWrap = false;
        Width = 0;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.Image is not null || run.ImageUrl is not null) PlaceImage(r, run);
            else PlaceText(r, run.Start, run.Start + run.Length, styles[run.Style].Size);
        }
        EndLine(source.Length, runs.Count > 0 ? styles[runs[^1].Style].Size : styles.Count > 0 ? styles[0].Size : 0);
        Height = _lines.Count == 0 ? 0 : _lines[^1].Y + _lines[^1].Height;
    }

    void PlaceImage(int runIndex, in TextRun run)
    {
        if (_wrap && _x > 0 && _x + run.ImageWidth > _maxWidth) EndLine(run.Start, 0, byWrap: true);
        _segments.Add(new Segment { Start = run.Start, Length = run.Length, X = _x, Width = run.ImageWidth, Style = run.Style, ImageRun = runIndex });
        _x += run.ImageWidth;
        _contentWidth = _x;
        _lineHeight = MathF.Max(_lineHeight, run.ImageHeight);
    }

    void PlaceText(int runIndex, int start, int end, float size)
    {
        var text = _source;
        int i = start;
        while (i < end)
        {
            char c = text[i];
            if (c == '\n')
            {
                _lineHeight = MathF.Max(_lineHeight, size);
                EndLine(i + 1, size);
                i++;
                continue;
            }
            if (c == '\r')
            {
                i++;
                continue;
            }
            int tokenStart = i;
            bool space = IsSpace(c);
            if (space)
            {
                while (i < end && IsSpace(text[i])) i++;
            }
            else if (BreaksAnywhere(RuneAt(text, i)))
            {
                i += RuneLength(text, i);
            }
            else
            {
                while (i < end && text[i] != '\n' && text[i] != '\r' && !IsSpace(text[i]) && !BreaksAnywhere(RuneAt(text, i))) i += RuneLength(text, i);
            }
            // Closing punctuation stays with what it closes.
            if (!space) while (i < end && IsClosingPunctuation(text[i])) i++;

            float width = Measure(tokenStart, i, size);
            if (_wrap && !space && _x > 0 && _x + width > _maxWidth) EndLine(tokenStart, size, byWrap: true);
            // A wrapped line does not begin with the spaces that caused the wrap.
            if (space && _lineByWrap && _x == 0 && _lineStart == tokenStart)
            {
                _lineStart = i;
                continue;
            }
            if (_wrap && !space && width > _maxWidth) PlaceByCharacter(runIndex, tokenStart, i, size);
            else Place(runIndex, tokenStart, i, width, size, space);
        }
    }

    /// <summary>A word wider than the line: as many characters per line as fit (at least one).</summary>
    void PlaceByCharacter(int runIndex, int start, int end, float size)
    {
        int i = start;
        while (i < end)
        {
            int n = RuneLength(_source, i);
            float width = Measure(i, i + n, size);
            if (_x > 0 && _x + width > _maxWidth) EndLine(i, size, byWrap: true);
            Place(runIndex, i, i + n, width, size, space: false);
            i += n;
        }
    }

    void Place(int runIndex, int start, int end, float width, float size, bool space)
    {
        int style = _runs[runIndex].Style;
        int last = _segments.Count - 1;
        if (last >= _lineFirstSegment && _segments[last].ImageRun < 0 && _segments[last].Style == style && _segments[last].Start + _segments[last].Length == start)
        {
            var s = _segments[last];
            s.Length += end - start;
            s.Width += width;
            _segments[last] = s;
        }
        else _segments.Add(new Segment { Start = start, Length = end - start, X = _x, Width = width, Style = style, ImageRun = -1 });
        _x += width;
        if (!space) _contentWidth = _x;
        _lineHeight = MathF.Max(_lineHeight, size);
    }

    void EndLine(int nextStart, float size, bool byWrap = false)
    {
        float height = _lineHeight > 0 ? _lineHeight : size;
        _lines.Add(new Line
        {
            Y = _y,
            Height = height,
            Width = _contentWidth,
            FirstSegment = _lineFirstSegment,
            SegmentCount = _segments.Count - _lineFirstSegment,
            Start = _lineStart,
            End = nextStart,
        });
        Width = MathF.Max(Width, _contentWidth);
        _y += height + _lineSpacing;
        _x = _contentWidth = _lineHeight = 0;
        _lineFirstSegment = _segments.Count;
        _lineStart = nextStart;
        _lineByWrap = byWrap;
    }

    float Measure(int start, int end, float size)
    {
        float width = 0;
        for (int i = start; i < end;)
        {
            int cp = RuneAt(_source, i);
            width += _measurer.GlyphAdvance(cp, size) + _letterSpacing;
            i += RuneLength(_source, i);
        }
        return width;
    }

    /// <summary>Where the characters of a segment begin, from its left: the x of character <paramref name="index"/> (source index).</summary>
    public float XOf(in Segment segment, int index)
    {
        if (segment.ImageRun >= 0) return index <= segment.Start ? 0 : segment.Width;
        float size = _styles[segment.Style].Size;
        return Measure(segment.Start, Math.Clamp(index, segment.Start, segment.Start + segment.Length), size);
    }

    internal static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u00A0';

    static int RuneAt(string s, int i) => char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    internal static int RuneLength(string s, int i) => char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;

    /// <summary>Scripts written without spaces between words: a line may break before any of their characters.</summary>
    static bool BreaksAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF     // CJK radicals, kana, CJK ideographs
            or >= 0xAC00 and <= 0xD7AF    // Hangul syllables
            or >= 0xF900 and <= 0xFAFF    // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF    // full-width forms
            or >= 0x1F300 and <= 0x1FAFF  // emoji
            or >= 0x20000 and <= 0x3FFFF; // more ideographs

    static bool IsClosingPunctuation(char c) => c is ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}'
        or '，' or '。' or '！' or '？' or '；' or '：' or '）' or '、' or '」' or '』' or '》' or '〉';

    /// <summary>For tests and diagnostics: each line's text.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var line in _lines)
        {
            if (sb.Length > 0) sb.Append('|');
            for (int s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
            {
                var seg = _segments[s];
                sb.Append(seg.ImageRun >= 0 ? "[img]" : _source.AsSpan(seg.Start, seg.Length));
            }
        }
        return sb.ToString();
    }
}
