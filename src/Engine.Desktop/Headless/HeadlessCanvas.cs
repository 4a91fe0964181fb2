using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// A canvas that draws nothing but measures text exactly as the window does: with the same
/// fonts, their glyph tables built on the CPU (no window, no GPU texture), the same on-demand
/// growth of the glyph set (at most one rebuild per frame) and the same
/// <see cref="GlyphRevision"/>. Layout done headless is the layout a window shows.
/// </summary>
internal sealed class HeadlessCanvas : ICanvas, IDisposable
{
    readonly TextFont _font;

    /// <param name="fontFolder">The folder with the shipped fonts (<see cref="DesktopOptions.FontFolder"/>).</param>
    public HeadlessCanvas(string fontFolder) => _font = TextFont.LoadFromFolder(fontFolder, uploadTexture: false);

    /// <summary>With the fonts of the "Fonts" folder beside the program.</summary>
    public HeadlessCanvas() : this(new DesktopOptions().FontFolderOrDefault) { }

    public TextFont Font => _font;

    public int Width => Screen.Width;

    public int Height => Screen.Height;

    /// <summary>Marks the start of a drawn frame, as the window's canvas does: glyphs that waited are added now.</summary>
    public void BeginFrame() => _font.BeginFrame();

    public void FillRect(RectF rect, Color color) { }

    public void DrawRectOutline(RectF rect, float thickness, Color color) { }

    public void DrawTexture(Texture2D texture, RectF dest, RectF source, Color tint) { }

    // Drawing asks for its glyphs as the window's does, so the glyph set (and when it grows) is the same.
    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        _font.Require(text);
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        _font.Require(text);
        return _font.Measure(text, size);
    }

    public int GlyphRevision => _font.Revision;

    public void PushClip(RectF rect) { }

    public void PopClip() { }

    public void Dispose() => _font.Dispose();
}
