using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The script writer's view of a script error: the message and the Lua traceback over the game,
/// until Escape closes it; Ctrl+C copies the whole report. Only with loose script files: a
/// packed game draws nothing and goes on. A later error replaces the one shown; the same error
/// again (a per-frame callback that keeps failing) only counts up.
/// </summary>
public sealed class ScriptErrorOverlay : ScreenDrawable
{
    public const string ObjectName = "[ScriptErrorOverlay]";
    public const KeyCode DismissKey = KeyCode.Escape;
    public const KeyCode CopyKey = KeyCode.C;

    const float Margin = 32, Padding = 16, TitleSize = 22, BodySize = 16, LineSpacing = 1.3f;
    const string Hint = "Esc: close   Ctrl+C: copy   F5: restart the game";

    static readonly Color Dim = new(0, 0, 0, 0.55f);
    static readonly Color Panel = new(0.12f, 0.05f, 0.06f, 0.94f);
    static readonly Color Border = new(0.85f, 0.25f, 0.25f, 1f);
    static readonly Color TitleColor = new(1f, 0.55f, 0.5f, 1f);
    static readonly Color MessageColor = Color.White;
    static readonly Color TraceColor = new(0.78f, 0.78f, 0.8f, 1f);
    static readonly Color HintColor = new(0.65f, 0.65f, 0.7f, 1f);

    Action<ScriptError>? _onReported;
    ScriptError? _error;
    int _repeats;

    // The wrapped lines of the error shown, kept until the error, the width or the glyphs change.
    readonly List<(string Text, Color Color)> _lines = new();
    ScriptError? _laidOut;
    float _laidOutWidth;
    int _laidOutGlyphs;

    /// <summary>The error shown, or null.</summary>
    public ScriptError? Shown => _error;

    /// <summary>How many times the error shown was reported.</summary>
    public int Count => _error is null ? 0 : _repeats + 1;

    /// <summary>An overlay on a scene object of its own that survives scene loads.</summary>
    public static ScriptErrorOverlay Create()
    {
        var o = new SceneObject(ObjectName);
        o.KeepAcrossSceneLoads();
        var overlay = o.AddComponent<ScriptErrorOverlay>();
        // Above the game's UI.
        overlay.SortOrder = 100_000;
        return overlay;
    }

    protected override void OnCreate()
    {
        _onReported = Show;
        ScriptErrors.Reported += _onReported;
    }

    protected override void OnDestroy()
    {
        if (_onReported is not null) ScriptErrors.Reported -= _onReported;
    }

    public void Show(ScriptError error)
    {
        if (_error is not null && _error.Message == error.Message && _error.File == error.File && _error.Line == error.Line) _repeats++;
        else
        {
            _error = error;
            _repeats = 0;
        }
    }

    public void Dismiss()
    {
        _error = null;
        _repeats = 0;
    }

    protected override void OnUpdate()
    {
        if (_error is null) return;
        if (Input.GetKeyDown(DismissKey)) Dismiss();
        else if (Input.GetKeyDown(CopyKey) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
        {
            Clipboard.Text = _error.ToString();
            Log.Info("The script error is on the clipboard.");
        }
    }

    public override void Draw(ICanvas canvas)
    {
        if (_error is not { } error) return;
        var panel = new RectF(Margin, Margin, MathF.Max(0, canvas.Width - 2 * Margin), MathF.Max(0, canvas.Height - 2 * Margin));
        float textWidth = MathF.Max(10, panel.Width - 2 * Padding);
        if (!ReferenceEquals(error, _laidOut) || textWidth != _laidOutWidth || canvas.GlyphRevision != _laidOutGlyphs) LayOut(canvas, error, textWidth);

        canvas.FillRect(new RectF(0, 0, canvas.Width, canvas.Height), Dim);
        canvas.FillRect(panel, Panel);
        canvas.DrawRectOutline(panel, 2, Border);
        float x = panel.X + Padding, y = panel.Y + Padding;
        var title = Count > 1 ? $"Lua error (×{Count})" : "Lua error";
        canvas.DrawText(title, new Vector2(x, y), TitleSize, TitleColor);
        y += TitleSize * LineSpacing + 4;

        float bottom = panel.Y + panel.Height - Padding - BodySize * LineSpacing;
        canvas.PushClip(new RectF(panel.X, y, panel.Width, MathF.Max(0, bottom - y)));
        foreach (var (text, color) in _lines)
        {
            if (y > bottom) break;
            canvas.DrawText(text, new Vector2(x, y), BodySize, color);
            y += BodySize * LineSpacing;
        }
        canvas.PopClip();
        canvas.DrawText(Hint, new Vector2(x, bottom + 2), BodySize, HintColor);
    }

    void LayOut(ICanvas canvas, ScriptError error, float width)
    {
        _lines.Clear();
        Wrap(canvas, error.Message, width, MessageColor);
        _lines.Add(("", MessageColor));
        foreach (var line in error.Stack.Split('\n')) Wrap(canvas, line.Replace("\t", "    "), width, TraceColor);
        _laidOut = error;
        _laidOutWidth = width;
        // Read after measuring: a measurement that grew the font is already of the grown font.
        _laidOutGlyphs = canvas.GlyphRevision;
    }

    /// <summary>Breaks a line where it would run past the width: at a space when there is one, else between characters.</summary>
    void Wrap(ICanvas canvas, string text, float width, Color color)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            var rest = paragraph;
            while (rest.Length > 0 && canvas.MeasureText(rest, BodySize).X > width)
            {
                int fit = 1;
                while (fit < rest.Length && canvas.MeasureText(rest[..(fit + 1)], BodySize).X <= width) fit++;
                int space = rest.LastIndexOf(' ', Math.Min(fit, rest.Length - 1));
                int cut = space > fit / 2 ? space + 1 : fit;
                _lines.Add((rest[..cut].TrimEnd(), color));
                rest = rest[cut..];
            }
            _lines.Add((rest, color));
        }
    }
}
