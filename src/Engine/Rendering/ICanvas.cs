using System.Numerics;

namespace Engine;

/// <summary>
/// Screen-space drawing that screen components and the UI toolkit use. Coordinates are pixels
/// of the drawing surface from its top-left corner, y down: the same space as the pointer and
/// touch positions of <see cref="Input"/>, so hit-testing needs no conversion.
/// </summary>
public interface ICanvas
{
    int Width { get; }

    int Height { get; }

    void FillRect(RectF rect, Color color);

    void DrawRectOutline(RectF rect, float thickness, Color color);

    /// <summary>Draws the part <paramref name="source"/> (0..1 texture space) of the texture into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, RectF dest, RectF source, Color tint);

    /// <summary>Draws one line of text with its top-left corner at the position.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    Vector2 MeasureText(string text, float size);

    /// <summary>
    /// Changes whenever earlier text measurements may no longer hold (the font gained glyphs):
    /// whoever keeps measured widths measures again when it moves.
    /// </summary>
    int GlyphRevision { get; }

    /// <summary>Limits drawing to the rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
