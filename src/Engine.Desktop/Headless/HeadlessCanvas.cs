using System.Numerics;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// A canvas that draws nothing but measures text exactly as the window does: with the same
/// fonts, their glyph tables built on the CPU (no window, no GPU texture), the same on-demand
/// growth of the glyph set (at most one rebuild per frame) and the same
/// <see cref="GlyphRevision"/>. Layout done headless is the layout a window shows. It counts
/// draw calls as the window's canvas does, so a headless run reports the window's batching.
/// </summary>
internal sealed class HeadlessCanvas : ICanvas, IDisposable
{
    static readonly object SolidKey = new();

    readonly TextFont _font;
    DrawCallCounter _draws;
    bool _gray;

    /// <param name="fontFolder">The folder with the shipped fonts (<see cref="DesktopOptions.FontFolder"/>).</param>
    public HeadlessCanvas(string fontFolder) => _font = TextFont.LoadFromFolder(fontFolder, uploadTexture: false);

    /// <summary>With the fonts of the "Fonts" folder beside the program.</summary>
    public HeadlessCanvas() : this(new DesktopOptions().FontFolderOrDefault) { }

    public TextFont Font => _font;

    public int Width => Screen.Width;

    public int Height => Screen.Height;

    public int DrawCalls => _draws.Count;

    /// <summary>Marks the start of a drawn frame, as the window's canvas does: glyphs that waited are added now.</summary>
    public void BeginFrame()
    {
        _font.BeginFrame();
        _draws.Reset();
    }

    public void FillRect(RectF rect, Color color) => _draws.Use(SolidKey);

    public void DrawRectOutline(RectF rect, float thickness, Color color) => _draws.Use(SolidKey);

    public void DrawTexture(Texture2D texture, RectF dest, RectF source, Color tint)
    {
        if (texture.IsAlive) _draws.Use(texture);
    }

    public void DrawQuad(Texture2D? texture, in Quad quad, RectF source, Color tint)
    {
        if (texture is null) _draws.Use(SolidKey);
        else if (texture.IsAlive) _draws.Use(texture);
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (positions.Length < 3) return;
        if (texture is null) _draws.Use(SolidKey);
        else if (texture.IsAlive && uvs.Length >= positions.Length - positions.Length % 3) _draws.Use(texture);
    }

    // Drawing asks for its glyphs as the window's does, so the glyph set (and when it grows) is the same.
    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        _font.Require(text);
        _draws.Use(_font);
    }

    public void DrawText(ReadOnlySpan<char> text, in Matrix3x2 transform, float size, Color color)
    {
        if (text.IsEmpty || size <= 0) return;
        _font.Require(text);
        _draws.Use(_font);
    }

    public Vector2 MeasureText(string text, float size) => MeasureText(text.AsSpan(), size);

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        _font.Require(text);
        return _font.Measure(text, size);
    }

    public float GlyphAdvance(int codepoint, float size)
    {
        if (size <= 0 || codepoint < 32 || !Rune.TryCreate(codepoint, out var rune)) return 0;
        Span<char> one = stackalloc char[2];
        _font.Require(one[..rune.EncodeToUtf16(one)]);
        return _font.Advance(codepoint, size);
    }

    public int GlyphRevision => _font.Revision;

    public void PushClip(RectF rect) => _draws.Break();

    public void PopClip() => _draws.Break();

    public bool Grayscale
    {
        get => _gray;
        set
        {
            if (_gray == value) return;
            _gray = value;
            _draws.Break();
        }
    }

    public void Dispose() => _font.Dispose();
}
