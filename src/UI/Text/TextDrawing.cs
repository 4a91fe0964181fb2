/*
 * Turns a finished TextLayout into draw calls on the context's canvas. Draw walks the lines and
 * their segments; Origin gives the block's vertical offset and LineX a line's horizontal start.
 * The text fields reuse these helpers for hit tests and carets, so a change to them moves the
 * glyphs and the caret together. Nothing is measured or kept here: positions come from the layout,
 * which the caller must bring up to date first.
 */
using System.Numerics;
using Engine;

namespace UI;

/// <summary>Draws a laid-out text in an element's box: aligned, with outline, faked bold and slant, underlines and inline images.</summary>
internal static class TextDrawing
{
    static readonly Vector2[] OutlineOffsets =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    /// <summary>Where the text's top-left lies in the box, for the alignment.</summary>
    public static Vector2 Origin(TextLayout layout, float boxHeight, VerticalTextAlign valign, float scale) => valign switch
    {
        VerticalTextAlign.Middle => new Vector2(0, (boxHeight - layout.Height * scale) / 2),
        VerticalTextAlign.Bottom => new Vector2(0, boxHeight - layout.Height * scale),
        _ => Vector2.Zero,
    };

    /// <summary>The x where a line begins in the box.</summary>
    public static float LineX(in TextLayout.Line line, float boxWidth, TextAlign align, float scale) => align switch
    {
        TextAlign.Center => (boxWidth - line.Width * scale) / 2,
        TextAlign.Right => boxWidth - line.Width * scale,
        _ => 0,
    };

    public static void Draw(DrawContext context, TextLayout layout, in Matrix3x2 world, float alpha, float boxWidth, float boxHeight,
        TextAlign align, VerticalTextAlign valign, float scale, float outline, Color outlineColor)
    {
        var canvas = context.Canvas;
        var origin = Origin(layout, boxHeight, valign, scale);
        var lines = layout.Lines;
        var segments = layout.Segments;
        var styles = layout.Styles;
        var source = layout.Source;
        // The text's own space: scaled (a shrunk text) from its top-left.
        var textWorld = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(origin) * world;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // LineX answers in box units, but textWorld scales what is drawn, so the division
            // cancels that. Right-aligned in a box of 100, a line of 100 at scale 0.5 gives 50 /
            // 0.5 = 100, which lands at 50.
            float lineX = LineX(line, boxWidth, align, scale) / scale;
            for (int s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
            {
                var seg = segments[s];
                var style = styles[seg.Style];
                if (seg.ImageRun >= 0)
                {
                    var run = layout.Runs[seg.ImageRun];
                    if (run.Image?.Texture is { } tex && run.Image.TryGetUv(out var uv))
                    {
                        var box = new RectF(lineX + seg.X, line.Y + line.Height - run.ImageHeight, run.ImageWidth, run.ImageHeight);
                        Shapes.DrawTexture(context, tex, textWorld, box, uv, DrawContext.Fade(Color.White, alpha));
                    }
                    continue;
                }
                if (seg.Length == 0) continue;
                // Styles of different sizes in a line share its bottom edge, as images do.
                float x = lineX + seg.X, y = line.Y + line.Height - style.Size;
                var at = Matrix3x2.CreateTranslation(x, y);
                // The skew moves points left as y grows, and the shift right makes up for it at
                // the bottom: at size 20 the top leans 4 to the right while the bottom stays put.
                if (style.Italic) at = Matrix3x2.CreateSkew(-0.2f, 0) * Matrix3x2.CreateTranslation(style.Size * 0.2f, 0) * at;
                var m = at * textWorld;
                var text = source.AsSpan(seg.Start, seg.Length);
                // The outline copies go down before the fill, which then covers their middle.
                // Offsets are in the text's own units, so a shrunk text gets a thinner outline.
                if (outline > 0)
                {
                    var oc = DrawContext.Fade(outlineColor, alpha);
                    for (int k = 0; k < OutlineOffsets.Length; k++)
                        canvas.DrawText(text, Matrix3x2.CreateTranslation(OutlineOffsets[k] * outline) * m, style.Size, oc);
                }
                var color = DrawContext.Fade(style.Color, alpha);
                canvas.DrawText(text, m, style.Size, color);
                // Bold is a second copy slightly to the right: 0.7 at size 20, and no less than
                // 0.6 for small text.
                if (style.Bold) canvas.DrawText(text, Matrix3x2.CreateTranslation(MathF.Max(0.6f, style.Size * 0.035f), 0) * m, style.Size, color);
                if (style.Underline)
                {
                    float thickness = MathF.Max(1, style.Size / 14);
                    Shapes.FillRect(context, textWorld, new RectF(x, line.Y + line.Height - thickness, seg.Width, thickness), color);
                }
            }
        }
    }
}
