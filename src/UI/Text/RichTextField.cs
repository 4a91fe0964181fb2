using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// A text with markup (<see cref="RichTextMarkup"/>): colours, sizes, bold, slant, underline,
/// links and inline images. A click on a link raises <see cref="UiEventKind.LinkClick"/>
/// with the link's URL as the event's data (it bubbles like the click itself).
/// </summary>
public class RichTextField : TextField
{
    readonly List<string> _links = new();
    string _parsedFrom = "";
    string _plain = "";
    readonly List<TextRun> _parsedRuns = new();
    readonly List<TextStyle> _parsedStyles = new();
    TextStyle _parsedStyle;
    bool _parsedUnderline;
    Color? _parsedLinkColor;

    /// <summary>Links are underlined (on by default).</summary>
    public bool UnderlineLinks { get; set; } = true;

    /// <summary>The colour of links that set none of their own; null keeps the colour around them.</summary>
    public Color? LinkColor { get; set; }

    /// <summary>The URLs of the links, in the order they appear.</summary>
    public IReadOnlyList<string> Links
    {
        get
        {
            EnsureLayout();
            return _links;
        }
    }

    /// <summary>The displayed text without its markup.</summary>
    public string PlainText
    {
        get
        {
            EnsureLayout();
            return _plain;
        }
    }

    protected override string LayoutSource
    {
        get
        {
            // The markup is read once per change of the text or the base style; the layout takes the plain text.
            string displayed = DisplayedText;
            if (!ReferenceEquals(displayed, _parsedFrom) || !_parsedStyle.Equals(BaseStyle) || _parsedUnderline != UnderlineLinks || _parsedLinkColor != LinkColor)
            {
                _parsedFrom = displayed;
                _parsedStyle = BaseStyle;
                _parsedUnderline = UnderlineLinks;
                _parsedLinkColor = LinkColor;
                // Inline images are users of their package items while the text shows them.
                ForEachImage(static t => t.RemoveUser());
                _plain = RichTextMarkup.Parse(displayed, BaseStyle, _parsedRuns, _parsedStyles, _links, UnderlineLinks, LinkColor);
                ForEachImage(static t => t.AddUser());
            }
            return _plain;
        }
    }

    void ForEachImage(Action<UiTexture> action)
    {
        for (int i = 0; i < _parsedRuns.Count; i++)
            if (_parsedRuns[i].Image is { } image) action(image);
    }

    protected override void OnDispose()
    {
        ForEachImage(static t => t.RemoveUser());
        _parsedRuns.Clear();
        base.OnDispose();
    }

    protected override void BuildRuns(string displayed)
    {
        Runs.Clear();
        Styles.Clear();
        Runs.AddRange(_parsedRuns);
        Styles.AddRange(_parsedStyles);
    }

    /// <summary>The URL of the link under a point of the field's own space, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        EnsureLayout();
        if (_links.Count == 0) return null;
        float scale = ShrinkScale;
        var origin = TextDrawing.Origin(Layout, Height, VerticalAlign, scale);
        var p = (local - origin) / scale;
        foreach (var line in Layout.Lines)
        {
            if (p.Y < line.Y || p.Y >= line.Y + line.Height) continue;
            float lineX = TextDrawing.LineX(line, Width, Align, scale) / scale;
            for (int s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
            {
                var seg = Layout.Segments[s];
                int link = Layout.Styles[seg.Style].Link;
                if (link >= 0 && p.X >= lineX + seg.X && p.X < lineX + seg.X + seg.Width) return _links[link];
            }
        }
        return null;
    }

    protected internal override void OnEvent(UiEvent e)
    {
        base.OnEvent(e);
        if (e.Kind != UiEventKind.Click || e.CurrentTarget != this) return;
        if (LinkAt(ScreenToLocal(e.Position)) is { } url) Bubble(UiEventKind.LinkClick, this, e.Position, e.TouchId, url);
    }
}
