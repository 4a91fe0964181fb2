using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// Shows a <see cref="UiTexture"/>: stretched to the box, or in nine slices when the texture
/// (or <see cref="Grid"/>) has a grid, tinted, mirrored, or only partly (a horizontal,
/// vertical or radial fill). While the texture's engine texture has not arrived, nothing
/// is drawn.
/// </summary>
public class Image : Element
{
    UiTexture? _texture;
    string _url = "";
    float _fillAmount = 1;

    /// <summary>What is shown; the image takes a user of it (see <see cref="UiTexture.Owner"/>) while it shows it.</summary>
    public UiTexture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture?.RemoveUser();
            _texture = value;
            _texture?.AddUser();
            if (value is not null && Width == 0 && Height == 0) SetSize(value.Width, value.Height);
        }
    }

    /// <summary>Shows a texture without taking a user of it (for a look drawn on behalf of its owner).</summary>
    internal void SetTextureQuietly(UiTexture? texture) => _texture = texture;

    /// <summary>The texture by the url of a package item (through <see cref="UiResources.Items"/>); unknown urls show nothing.</summary>
    [LuaExposed]
    public string Url
    {
        get => _url;
        set
        {
            _url = value ?? "";
            Texture = UiResources.FindTexture(_url);
        }
    }

    /// <summary>Multiplies the texture's colours (white leaves them as they are).</summary>
    [LuaExposed]
    public Color Color { get; set; } = Color.White;

    public FlipMode Flip { get; set; }

    /// <summary>The nine-slice grid in pixels of the texture (the part that stretches); null takes the texture's own.</summary>
    public RectF? Grid { get; set; }

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>The shown share, 0..1.</summary>
    [LuaExposed]
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Radial fills turn clockwise (on the screen) from their origin; false turns the other way.</summary>
    public bool FillClockwise { get; set; } = true;

    protected override void OnDispose()
    {
        _texture?.RemoveUser();
        _texture = null;
    }

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        if (_texture is null || _texture.Texture is not { } engineTexture || !_texture.TryGetUv(out var uv)) return;
        var tint = DrawContext.Fade(Color, alpha);
        if (tint.A <= 0) return;
        uv = Flipped(uv, Flip);
        if (FillMethod != FillMethod.None)
        {
            DrawFilled(context, engineTexture, world, uv, tint);
            return;
        }
        var grid = Grid ?? _texture.Grid;
        if (grid is { } g) DrawNineSlice(context, engineTexture, world, uv, g, tint);
        else Shapes.DrawTexture(context, engineTexture, world, new RectF(0, 0, Width, Height), uv, tint);
    }

    static RectF Flipped(RectF uv, FlipMode flip)
    {
        if (flip is FlipMode.Horizontal or FlipMode.Both) uv = new RectF(uv.Right, uv.Y, -uv.Width, uv.Height);
        if (flip is FlipMode.Vertical or FlipMode.Both) uv = new RectF(uv.X, uv.Bottom, uv.Width, -uv.Height);
        return uv;
    }

    /// <summary>
    /// Corners keep their size, edges stretch one way, the middle both; a box smaller than the
    /// corners shrinks them evenly.
    /// </summary>
    void DrawNineSlice(DrawContext context, Texture2D texture, in Matrix3x2 world, RectF uv, RectF grid, Color tint)
    {
        float tw = _texture!.Width, th = _texture.Height;
        float left = grid.X, top = grid.Y, right = tw - grid.Right, bottom = th - grid.Bottom;
        float w = Width, h = Height;
        float sx = left + right > w && left + right > 0 ? w / (left + right) : 1;
        float sy = top + bottom > h && top + bottom > 0 ? h / (top + bottom) : 1;
        Span<float> xs = [0, left * sx, w - right * sx, w];
        Span<float> ys = [0, top * sy, h - bottom * sy, h];
        Span<float> us = [0, left / tw, grid.Right / tw, 1];
        Span<float> vs = [0, top / th, grid.Bottom / th, 1];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var dest = new RectF(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                var part = new RectF(uv.X + uv.Width * us[col], uv.Y + uv.Height * vs[row], uv.Width * (us[col + 1] - us[col]), uv.Height * (vs[row + 1] - vs[row]));
                context.Canvas.DrawQuad(texture, Quad.Transform(dest, world), part, tint);
            }
        }
    }

    void DrawFilled(DrawContext context, Texture2D texture, in Matrix3x2 world, RectF uv, Color tint)
    {
        float a = _fillAmount, w = Width, h = Height;
        if (a <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = FillOrigin == FillOrigin.Right;
                float x = fromRight ? w * (1 - a) : 0, u = fromRight ? uv.X + uv.Width * (1 - a) : uv.X;
                Shapes.DrawTexture(context, texture, world, new RectF(x, 0, w * a, h), new RectF(u, uv.Y, uv.Width * a, uv.Height), tint);
                return;
            }
            case FillMethod.Vertical:
            {
                bool fromBottom = FillOrigin == FillOrigin.Bottom;
                float y = fromBottom ? h * (1 - a) : 0, v = fromBottom ? uv.Y + uv.Height * (1 - a) : uv.Y;
                Shapes.DrawTexture(context, texture, world, new RectF(0, y, w, h * a), new RectF(uv.X, v, uv.Width, uv.Height * a), tint);
                return;
            }
        }
        var (center, start, range) = RadialFrame(FillMethod, FillOrigin, w, h);
        float sweep = range * a;
        if (!FillClockwise)
        {
            start += range;
            sweep = -sweep;
        }
        Shapes.FillRadial(context, texture, world, new Vector2(w, h), uv, center, start, sweep, tint);
    }

    /// <summary>The centre, the starting angle (0 up, clockwise) and the whole turn of a radial fill from its origin.</summary>
    static (Vector2 Center, float Start, float Range) RadialFrame(FillMethod method, FillOrigin origin, float w, float h) => method switch
    {
        FillMethod.Radial90 => origin switch
        {
            FillOrigin.TopRight => (new Vector2(w, 0), 180f, 90f),
            FillOrigin.BottomRight => (new Vector2(w, h), 270f, 90f),
            FillOrigin.BottomLeft => (new Vector2(0, h), 0f, 90f),
            _ => (Vector2.Zero, 90f, 90f),
        },
        FillMethod.Radial180 => origin switch
        {
            FillOrigin.Bottom => (new Vector2(w / 2, h), 270f, 180f),
            FillOrigin.Left => (new Vector2(0, h / 2), 0f, 180f),
            FillOrigin.Right => (new Vector2(w, h / 2), 180f, 180f),
            _ => (new Vector2(w / 2, 0), 90f, 180f),
        },
        _ => origin switch
        {
            FillOrigin.Right => (new Vector2(w / 2, h / 2), 90f, 360f),
            FillOrigin.Bottom => (new Vector2(w / 2, h / 2), 180f, 360f),
            FillOrigin.Left => (new Vector2(w / 2, h / 2), 270f, 360f),
            _ => (new Vector2(w / 2, h / 2), 0f, 360f),
        },
    };
}
