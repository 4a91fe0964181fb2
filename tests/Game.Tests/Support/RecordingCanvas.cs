/*
 * Turns canvas calls into lists that a test can read after drawing. Rectangle fills and textured
 * rectangles are reduced to DrawQuad, and both text overloads end in one method, so each list has
 * a single writer. Drawing and clip calls also feed the draw counter behind DrawCalls. The lists
 * grow until Clear is called, while size and text metrics come from the shared Screen and
 * TextMetrics.Current.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>A canvas that keeps what it was asked to draw, to check the geometry the UI sends.</summary>
public sealed class RecordingCanvas : ICanvas
{
    public readonly List<(Texture2D? Texture, Quad Quad, RectF Source, Color Tint)> Quads = new();
    public readonly List<(Texture2D? Texture, Vector2[] Positions, Vector2[] Uvs, Color Tint)> Triangles = new();
    public readonly List<(string Text, Matrix3x2 Transform, float Size, Color Color)> Texts = new();
    /// <summary>
    /// Holds pushed rectangles in call order as given, not the clips in force: PopClip removes
    /// nothing.
    /// </summary>
    public readonly List<RectF> Clips = new();
    DrawCallCounter _draws;
    /// <summary>
    /// The counter's key for draws without a texture, so solid quads, triangles and outlines share
    /// one.
    /// </summary>
    static readonly object Solid = new();

    public int Width => Screen.Width;
    public int Height => Screen.Height;
    public int DrawCalls => _draws.Count;
    public bool Grayscale { get; set; }
    public int GlyphRevision => TextMetrics.Current.GlyphRevision;

    public void Clear()
    {
        Quads.Clear();
        Triangles.Clear();
        Texts.Clear();
        Clips.Clear();
        _draws.Reset();
    }

    public void FillRect(RectF rect, Color color) => DrawQuad(null, Quad.FromRect(rect), new RectF(0, 0, 1, 1), color);
    /// <summary>
    /// Reaches the counter only; an outline leaves no entry in Quads.
    /// </summary>
    public void DrawRectOutline(RectF rect, float thickness, Color color) => _draws.Use(Solid);
    public void DrawTexture(Texture2D texture, RectF dest, RectF source, Color tint) => DrawQuad(texture, Quad.FromRect(dest), source, tint);

    public void DrawQuad(Texture2D? texture, in Quad quad, RectF source, Color tint)
    {
        _draws.Use(texture ?? Solid);
        Quads.Add((texture, quad, source, tint));
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        _draws.Use(texture ?? Solid);
        // Spans can't be kept in a list, so the vertices are copied.
        Triangles.Add((texture, positions.ToArray(), uvs.ToArray(), tint));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color) => DrawText(text, Matrix3x2.CreateTranslation(topLeft), size, color);

    public void DrawText(ReadOnlySpan<char> text, in Matrix3x2 transform, float size, Color color)
    {
        _draws.Use(this);
        Texts.Add((text.ToString(), transform, size, color));
    }

    public Vector2 MeasureText(string text, float size) => TextMetrics.Current.MeasureText(text, size);
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => TextMetrics.Current.MeasureText(text, size);
    public float GlyphAdvance(int codepoint, float size) => TextMetrics.Current.GlyphAdvance(codepoint, size);

    public void PushClip(RectF rect)
    {
        _draws.Break();
        Clips.Add(rect);
    }

    public void PopClip() => _draws.Break();

    /// <summary>The area the recorded triangles cover.</summary>
    public float TriangleArea()
    {
        // Half the cross product of two edges: (0,0), (10,0), (0,4) gives |10*4 - 0*0| / 2 = 20.
        // The absolute value makes winding irrelevant, overlaps count twice, and one or two
        // leftover vertices are ignored.
        float area = 0;
        foreach (var (_, p, _, _) in Triangles)
            for (int i = 0; i + 2 < p.Length; i += 3)
                area += MathF.Abs((p[i + 1].X - p[i].X) * (p[i + 2].Y - p[i].Y) - (p[i + 2].X - p[i].X) * (p[i + 1].Y - p[i].Y)) / 2;
        return area;
    }
}
