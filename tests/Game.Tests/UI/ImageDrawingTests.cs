/*
 * Checks what images and other elements send to the canvas when the root is drawn. Tests of
 * geometry call DrawRoot, which draws into a RecordingCanvas and leaves its quads, tints and clips
 * to be inspected. The batching test uses the fixture's Draw() and Canvas instead, because it
 * counts draw calls. The recorder is shared by the methods of a test and holds the latest pass
 * only.
 */
using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>Images send the canvas the geometry their settings ask for, and quads of one texture share a draw.</summary>
public sealed class ImageDrawingTests : UiTest
{
    readonly RecordingCanvas _recorder = new();

    /// <summary>
    /// A blank texture with four bytes a pixel. The tests read only its size and identity, not its
    /// pixels.
    /// </summary>
    static Texture2D Atlas(int w = 64, int h = 64) => new(w, h, new byte[w * h * 4], "atlas");

    /// <summary>
    /// Clears before drawing, because several tests draw twice and then count quads or expect a
    /// single one.
    /// </summary>
    void DrawRoot()
    {
        _recorder.Clear();
        Root.Draw(_recorder);
    }

    [Fact]
    public void A_nine_slice_image_keeps_its_corners_and_stretches_the_rest()
    {
        // The grid is the middle cell of the texture: 64 - 10 - 44 leaves a border of 10 pixels on
        // each side.
        var tex = new UiTexture(Atlas(), TextureRelease.Keep) { Grid = new RectF(10, 10, 44, 44) };
        Root.AddChild(new Image { Texture = tex, X = 100, Y = 100, Width = 300, Height = 100 });
        DrawRoot();
        // Quads come row by row from the top left, so index 0 is the first corner, 4 the middle
        // and 8 the last corner.
        Assert.Equal(9, _recorder.Quads.Count);
        var corners = _recorder.Quads.Select(q => q.Quad.Bounds).ToList();
        Assert.Equal(new RectF(100, 100, 10, 10), corners[0]);           // top-left corner at its own size
        Assert.Equal(new RectF(390, 190, 10, 10), corners[8]);           // bottom-right too
        Assert.Equal(new RectF(110, 110, 280, 80), corners[4]);          // the middle takes the rest
        // Source rectangles are shares of the texture's size, not pixels.
        Assert.Equal(10 / 64f, _recorder.Quads[4].Source.X, 5);
        Assert.Equal(44 / 64f, _recorder.Quads[4].Source.Width, 5);

        // Smaller than its corners: they shrink evenly.
        ((Image)Root.GetChildAt(0)).SetSize(10, 10);
        DrawRoot();
        // The two corners need 10 + 10 = 20 pixels but have 10, so they are scaled by a half and
        // become 5 by 5.
        Assert.Equal(new RectF(100, 100, 5, 5), _recorder.Quads[0].Quad.Bounds);
    }

    /// <summary>
    /// A flip leaves the quad where it is and changes the source alone: it starts at the far edge
    /// (1) and runs back with a negative size (-1).
    /// </summary>
    [Theory]
    [InlineData(FlipMode.None, 0f, 0f, 1f, 1f)]
    [InlineData(FlipMode.Horizontal, 1f, 0f, -1f, 1f)]
    [InlineData(FlipMode.Vertical, 0f, 1f, 1f, -1f)]
    [InlineData(FlipMode.Both, 1f, 1f, -1f, -1f)]
    public void Flipping_mirrors_the_texture_points(FlipMode flip, float u, float v, float w, float h)
    {
        Root.AddChild(new Image { Texture = new UiTexture(Atlas()), Flip = flip, Width = 64, Height = 64, Color = new Color(1, 0, 0, 0.5f) });
        DrawRoot();
        Assert.Equal(new RectF(u, v, w, h), _recorder.Quads.Single().Source);
        Assert.Equal(new Color(1, 0, 0, 0.5f), _recorder.Quads.Single().Tint);
    }

    /// <summary>
    /// From the right, a quarter of 100 pixels is the strip from x = 75 to 100. The vertical row
    /// keeps its full width, so its fill shows up only in the area check: 0.5 * 100 * 100 = 5000.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 75f, 25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0f, 100f)]
    public void Linear_fills_show_a_share_of_the_image(FillMethod method, FillOrigin origin, float amount, float x, float width)
    {
        Root.AddChild(new Image { Texture = new UiTexture(Atlas()), Width = 100, Height = 100, FillMethod = method, FillOrigin = origin, FillAmount = amount });
        DrawRoot();
        var box = _recorder.Quads.Single().Quad.Bounds;
        Assert.Equal(x, box.X, 3);
        Assert.Equal(width, box.Width, 3);
        Assert.Equal(amount * 100 * 100, box.Width * box.Height, 1);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 0.6f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 1f)]
    [InlineData(FillMethod.Radial180, FillOrigin.Top, 0.5f)]
    [InlineData(FillMethod.Radial90, FillOrigin.BottomRight, 0.5f)]
    public void Radial_fills_cover_their_share_of_the_box(FillMethod method, FillOrigin origin, float amount)
    {
        var image = Root.AddChild(new Image { Texture = new UiTexture(Atlas()), Width = 100, Height = 100, FillMethod = method, FillOrigin = origin, FillAmount = amount });
        DrawRoot();
        // Swept from the centre (or an edge's middle, or a corner) the area grows evenly with the angle
        // between the marks where the sweep passes a corner or an edge's middle.
        float expected = 100 * 100 * amount;
        if (amount == 0.6f)
        {
            // From the left, clockwise: the top half by half a turn, then a tenth of a turn down from the right,
            // a triangle on the right edge.
            expected = 5000 + 50 * 50 * MathF.Tan(0.1f * MathF.Tau) / 2;
        }
        // Compares the area rather than the points, so the test does not depend on how the sweep
        // is divided into triangles.
        Assert.Equal(expected, _recorder.TriangleArea(), 0);
        // Sweeping the other way mirrors the shape, and in a square box the mirrored shape has the
        // same area.
        image.FillClockwise = false;
        DrawRoot();
        Assert.Equal(expected, _recorder.TriangleArea(), 0);
    }

    [Fact]
    public void Images_of_one_atlas_are_one_draw_and_text_between_them_adds_draws()
    {
        var atlas = Atlas(256, 256);
        var page = new UiTexture(atlas);
        // Each image shows its own 16-pixel cell, sixteen to a row: i = 199 gives column 7, row
        // 12, that is (112, 192). All the cells lie on one engine texture, which is what lets 200
        // quads share a draw.
        for (int i = 0; i < 200; i++)
            Root.AddChild(new Image { Texture = new UiTexture(page, new RectF(i % 16 * 16, i / 16 * 16, 16, 16)), X = i * 5, Y = 10, Width = 16, Height = 16 });
        Draw();
        Assert.Equal(1, Canvas.DrawCalls);

        Root.AddChild(new TextField { Text = "label", Y = 100 });
        // Uses the atlas again, but it comes after the text and must be drawn after it, so it
        // cannot join the first batch.
        Root.AddChild(new Image { Texture = page, Y = 200 });
        Draw();
        Assert.Equal(3, Canvas.DrawCalls); // atlas, font page, atlas again
    }

    [Fact]
    public void A_greyed_element_greys_what_it_holds_and_nothing_after_it()
    {
        var panel = Root.AddChild(new UiComponent { Width = 200, Height = 200, Grayed = true });
        var inside = panel.AddChild(new GreyProbe { Width = 10, Height = 10 });
        // A sibling drawn after the grey panel: it would be grey as well if the canvas's setting
        // were not put back.
        var after = Root.AddChild(new GreyProbe { Width = 10, Height = 10 });
        DrawRoot();
        Assert.True(inside.WasGrey);
        Assert.False(after.WasGrey);
    }

    /// <summary>
    /// Draws nothing; it notes whether the canvas was set to grey at the moment its turn came.
    /// </summary>
    sealed class GreyProbe : Element
    {
        public bool WasGrey;
        protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha) => WasGrey = context.Canvas.Grayscale;
    }

    [Fact]
    public void Turned_and_faded_parents_carry_their_children()
    {
        var parent = Root.AddChild(new UiComponent { X = 100, Y = 100, Width = 100, Height = 100, Pivot = new Vector2(0.5f, 0.5f), Rotation = 90, Alpha = 0.5f });
        parent.AddChild(new Shape { Width = 100, Height = 10, FillColor = Color.White });
        DrawRoot();
        // The parent turns about (150, 150), which takes the strip from y 100 to 110 over to x 190
        // to 200. The white fill is opaque, so the tint's alpha is the parent's 0.5 alone.
        var (_, quad, _, tint) = _recorder.Quads.Single();
        // The strip along the parent's top edge stands along its right edge once turned clockwise.
        Assert.Equal(190, quad.Bounds.X, 3);
        Assert.Equal(100, quad.Bounds.Y, 3);
        Assert.Equal(10, quad.Bounds.Width, 3);
        Assert.Equal(100, quad.Bounds.Height, 3);
        Assert.Equal(0.5f, tint.A, 5);
    }

    [Fact]
    public void Rows_scrolled_out_of_a_clipped_list_are_not_drawn()
    {
        var list = Root.AddChild(new UiComponent { Width = 300, Height = 200, Overflow = Overflow.Scroll });
        // Scroll bars would add quads of their own and upset the counts below.
        list.Scroller!.ScrollBars = ScrollBarMode.Never;
        for (int i = 0; i < 100; i++) list.AddChild(new Shape { Y = i * 50, Width = 300, Height = 50 });
        DrawRoot();
        // 200 / 50 = 4 rows fit exactly; row 4 only touches the lower edge and is left out.
        Assert.Equal(4, _recorder.Quads.Count);
        Assert.Equal(new RectF(0, 0, 300, 200), _recorder.Clips.Single());
        list.Scroller.ScrollTo(0, 25);
        DrawRoot();
        // At offset 25 the view covers 25 to 225: rows 0 and 4 show in part and rows 1 to 3 in
        // full.
        Assert.Equal(5, _recorder.Quads.Count);
    }
}
