using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// A text in one style: size, colour, alignment, wrapping, automatic sizing, outline, and
/// template variables ("{ver=1.0}" shows "1.0" until <see cref="SetVar"/> and
/// <see cref="FlushVars"/> give "ver" a value). Text is measured with the screen's font
/// (<see cref="TextMetrics.Current"/>) and laid out again only when something it depends on
/// changed, so a still text costs no allocation per frame.
/// </summary>
public class TextField : Element
{
    string _text = "";
    string _displayed = "";
    Dictionary<string, string>? _vars;
    bool _useVariables;
    float _fontSize = 20;
    Color _color = Color.White;
    TextAlign _align;
    VerticalTextAlign _verticalAlign;
    TextAutoSize _autoSize = TextAutoSize.Both;
    bool _wordWrap;
    float _lineSpacing = 3;
    float _letterSpacing;
    float _maxWidth;
    bool _bold, _italic, _underline;
    bool _dirty = true;
    bool _sizing;
    int _laidOutRevision = int.MinValue;
    ITextMeasurer? _laidOutMeasurer;
    float _laidOutWidth;

    protected readonly TextLayout Layout = new();
    protected readonly List<TextRun> Runs = new();
    protected readonly List<TextStyle> Styles = new();

    /// <summary>The text as set (with its template variables, and markup for rich text).</summary>
    [LuaExposed]
    public virtual string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            ApplyText();
        }
    }

    /// <summary>The text as shown: variables filled in (and markup taken out for rich text).</summary>
    public string DisplayedText => _displayed;

    [LuaExposed]
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, MathF.Max(0, value)); }

    [LuaExposed]
    public Color Color { get => _color; set => Change(ref _color, value); }

    public TextAlign Align { get => _align; set => _align = value; }

    public VerticalTextAlign VerticalAlign { get => _verticalAlign; set => _verticalAlign = value; }

    public TextAutoSize AutoSize { get => _autoSize; set => Change(ref _autoSize, value); }

    /// <summary>Wraps lines at the box's width (with <see cref="TextAutoSize.Height"/> it always does).</summary>
    public bool WordWrap { get => _wordWrap; set => Change(ref _wordWrap, value); }

    /// <summary>Extra space between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    public float LetterSpacing { get => _letterSpacing; set => Change(ref _letterSpacing, value); }

    /// <summary>With <see cref="TextAutoSize.Both"/>: lines wrap at this width (0: never).</summary>
    public float MaxWidth { get => _maxWidth; set => Change(ref _maxWidth, MathF.Max(0, value)); }

    public bool Bold { get => _bold; set => Change(ref _bold, value); }

    public bool Italic { get => _italic; set => Change(ref _italic, value); }

    public bool Underline { get => _underline; set => Change(ref _underline, value); }

    /// <summary>Thickness of the outline around the glyphs; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    // --- template variables ----------------------------------------------------------------

    /// <summary>"{name}" and "{name=default}" in the text stand for variables (on once a variable is set).</summary>
    public bool UseVariables { get => _useVariables; set { if (_useVariables != value) { _useVariables = value; ApplyText(); } } }

    /// <summary>Gives a variable a value; the text shows it after <see cref="FlushVars"/>.</summary>
    [LuaExposed]
    public TextField SetVar(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (_vars ??= new(StringComparer.Ordinal))[name] = value ?? "";
        _useVariables = true;
        return this;
    }

    /// <summary>Shows the text with the variables' current values.</summary>
    [LuaExposed]
    public TextField FlushVars()
    {
        ApplyText();
        return this;
    }

    /// <summary>Forgets every variable's value (defaults show again after <see cref="FlushVars"/>).</summary>
    public void ClearVars() => _vars?.Clear();

    // --- layout ----------------------------------------------------------------------------

    /// <summary>The laid-out text's width (the widest line).</summary>
    public float TextWidth
    {
        get
        {
            EnsureLayout();
            return Layout.Width;
        }
    }

    public float TextHeight
    {
        get
        {
            EnsureLayout();
            return Layout.Height;
        }
    }

    /// <summary>The number of lines as laid out now.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return Layout.Lines.Count;
        }
    }

    /// <summary>The layout, brought up to date.</summary>
    public TextLayout LaidOut
    {
        get
        {
            EnsureLayout();
            return Layout;
        }
    }

    void ApplyText()
    {
        _displayed = _useVariables ? TemplateText.Apply(_text, _vars) : _text;
        Invalidate();
    }

    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    /// <summary>The layout must be made again; an automatically sized field takes its new size at once.</summary>
    protected void Invalidate()
    {
        _dirty = true;
        if (_autoSize is TextAutoSize.Both or TextAutoSize.Height) EnsureLayout();
    }

    /// <summary>The one style of a plain text field.</summary>
    protected TextStyle BaseStyle => new(_fontSize, _color) { Bold = _bold, Italic = _italic, Underline = _underline };

    /// <summary>Fills <see cref="Runs"/> and <see cref="Styles"/> from the displayed text.</summary>
    protected virtual void BuildRuns(string displayed)
    {
        Runs.Clear();
        Styles.Clear();
        Styles.Add(BaseStyle);
        Runs.Add(new TextRun { Start = 0, Length = displayed.Length, Style = 0 });
    }

    /// <summary>The text shown, as the layout takes it (a password field shows stand-ins).</summary>
    protected virtual string LayoutSource => _displayed;

    protected void EnsureLayout()
    {
        var measurer = TextMetrics.Current;
        bool wraps = WrapsNow;
        if (!_dirty && measurer == _laidOutMeasurer && measurer.GlyphRevision == _laidOutRevision && (!wraps || _laidOutWidth == WrapWidth)) return;
        _dirty = false;
        _laidOutMeasurer = measurer;
        var source = LayoutSource;
        BuildRuns(source);
        _laidOutWidth = WrapWidth;
        Layout.Build(source, Runs, Styles, measurer, _laidOutWidth, wraps, _lineSpacing, _letterSpacing);
        // Read after laying out: measuring may have grown the font, and this layout is of the grown one.
        _laidOutRevision = measurer.GlyphRevision;
        FitBox();
    }

    bool WrapsNow => _autoSize switch
    {
        TextAutoSize.Both => _maxWidth > 0,
        TextAutoSize.Height => true,
        _ => _wordWrap,
    };

    /// <summary>The width lines wrap at.</summary>
    protected virtual float WrapWidth => _autoSize == TextAutoSize.Both ? _maxWidth : Width;

    void FitBox()
    {
        if (_autoSize is not (TextAutoSize.Both or TextAutoSize.Height)) return;
        _sizing = true;
        try
        {
            if (_autoSize == TextAutoSize.Both) SetSize(MathF.Ceiling(Layout.Width), MathF.Ceiling(Layout.Height));
            else SetSize(Width, MathF.Ceiling(Layout.Height));
        }
        finally
        {
            _sizing = false;
        }
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        if (!_sizing && Width != oldWidth && WrapsNow) _dirty = true;
    }

    /// <summary>How much smaller a shrinking text is drawn, 1 when it fits.</summary>
    protected float ShrinkScale
    {
        get
        {
            if (_autoSize != TextAutoSize.Shrink || Layout.Width <= 0 || Layout.Height <= 0) return 1;
            return MathF.Min(1, MathF.Min(Width / Layout.Width, Height / Layout.Height));
        }
    }

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        EnsureLayout();
        if (Layout.Lines.Count == 0) return;
        TextDrawing.Draw(context, Layout, world, alpha, Width, Height, _align, _verticalAlign, ShrinkScale, OutlineWidth, OutlineColor);
    }

    /// <summary>The local point's character: the source index nearest to it (for carets and links).</summary>
    public int CharacterIndexAt(Vector2 local)
    {
        EnsureLayout();
        var lines = Layout.Lines;
        if (lines.Count == 0) return 0;
        float scale = ShrinkScale;
        var origin = TextDrawing.Origin(Layout, Height, _verticalAlign, scale);
        var p = (local - origin) / scale;
        int l = 0;
        while (l < lines.Count - 1 && p.Y > lines[l].Y + lines[l].Height + _lineSpacing / 2) l++;
        var line = lines[l];
        float x = p.X - TextDrawing.LineX(line, Width, _align, scale) / scale;
        for (int s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
        {
            var seg = Layout.Segments[s];
            if (x > seg.X + seg.Width) continue;
            if (seg.ImageRun >= 0) return x < seg.X + seg.Width / 2 ? seg.Start : seg.Start + seg.Length;
            var source = Layout.Source;
            for (int i = seg.Start; i < seg.Start + seg.Length; i += TextLayout.RuneLength(source, i))
            {
                int next = i + TextLayout.RuneLength(source, i);
                float mid = seg.X + (Layout.XOf(seg, i) + Layout.XOf(seg, next)) / 2;
                if (x < mid) return i;
            }
            return seg.Start + seg.Length;
        }
        // Past the line's end: before its line break.
        int end = line.End;
        if (end > line.Start && end <= Layout.Source.Length && end > 0 && Layout.Source[end - 1] == '\n') end--;
        return Math.Max(line.Start, end);
    }
}
