using System.Numerics;

namespace Engine;

/// <summary>
/// Screen-space drawing that screen components and the UI toolkit use. Coordinates are pixels
/// of the drawing surface from its top-left corner, y down: the same space as the pointer and
/// touch positions of <see cref="Input"/>, so hit-testing needs no conversion.
/// </summary>
/// <remarks>
/// Colours carry their alpha and blend over what is drawn. Drawing is batched by texture:
/// consecutive quads and glyphs of one texture go to the GPU as one draw, and
/// <see cref="DrawCalls"/> counts the draws of the frame (see <see cref="DrawCallCounter"/>).
/// </remarks>
public interface ICanvas : ITextMeasurer
{
    int Width { get; }

    int Height { get; }

    void FillRect(RectF rect, Color color);

    void DrawRectOutline(RectF rect, float thickness, Color color);

    /// <summary>Draws the part <paramref name="source"/> (0..1 texture space) of the texture into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, RectF dest, RectF source, Color tint);

    /// <summary>
    /// Draws the part <paramref name="source"/> (0..1 texture space) of the texture onto the
    /// quad, corner to corner, so a rotated or scaled rectangle draws without extra work. A
    /// null texture fills the quad with the colour.
    /// </summary>
    void DrawQuad(Texture2D? texture, in Quad quad, RectF source, Color tint);

    /// <summary>
    /// Draws triangles, three corners each: <paramref name="positions"/> in screen pixels and
    /// <paramref name="uvs"/> (as many) in 0..1 texture space. A null texture fills them with the
    /// colour (the uvs are then ignored and may be empty). For shapes a quad cannot make:
    /// ellipses, radial fills.
    /// </summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint);

    /// <summary>Draws one line of text with its top-left corner at the position.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    /// <summary>
    /// Draws one line of text laid out from (0, 0) of a local space, its top-left corner there,
    /// and placed on the screen by <paramref name="transform"/> (so it turns and scales with
    /// what it belongs to). Takes a slice of a longer string without copying it.
    /// </summary>
    void DrawText(ReadOnlySpan<char> text, in Matrix3x2 transform, float size, Color color);

    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to the rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();

    /// <summary>While true, what is drawn shows in shades of grey (a disabled look).</summary>
    bool Grayscale { get; set; }

    /// <summary>The draws sent to the GPU since the frame began.</summary>
    int DrawCalls { get; }
}
