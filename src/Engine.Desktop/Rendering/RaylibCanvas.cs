using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Screen drawing in the window: rectangles, textures and text with raylib, clipped with the
/// scissor. Coordinates are pixels from the top-left, as in raylib, so none are converted.
/// </summary>
internal sealed unsafe class RaylibCanvas : ICanvas
{
    readonly TextFont _font;
    readonly TextureCache _textures;
    readonly List<RectF> _clips = new();
    byte[] _utf8 = new byte[256];

    public RaylibCanvas(TextFont font, TextureCache textures)
    {
        _font = font;
        _textures = textures;
    }

    public TextFont Font => _font;

    public TextureCache Textures => _textures;

    public int Width => Screen.Width;

    public int Height => Screen.Height;

    public void BeginFrame()
    {
        _font.BeginFrame();
        _clips.Clear();
    }

    /// <summary>Ends clipping left open by a screen component that forgot to pop it.</summary>
    public void EndFrame()
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
        _textures.EndFrame();
    }

    public void FillRect(RectF rect, Color color) =>
        Raylib.DrawRectangleRec(ToRectangle(rect), RaylibSpace.ToRaylib(color));

    public void DrawRectOutline(RectF rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(ToRectangle(rect), thickness, RaylibSpace.ToRaylib(color));

    public void DrawTexture(Engine.Texture2D texture, RectF dest, RectF source, Color tint)
    {
        if (!texture.IsAlive) return;
        var gpu = _textures.Get(texture);
        var from = new Rectangle(source.X * texture.Width, source.Y * texture.Height, source.Width * texture.Width, source.Height * texture.Height);
        Raylib.DrawTexturePro(gpu, from, ToRectangle(dest), Vector2.Zero, 0f, RaylibSpace.ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        _font.Require(text);
        fixed (byte* utf8 = ToUtf8(text))
        {
            // Whole pixels keep the scaled glyphs from blurring across pixel edges.
            var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            Raylib.DrawTextEx(_font.Font, (sbyte*)utf8, at, size, 0f, RaylibSpace.ToRaylib(color));
        }
    }

    public int GlyphRevision => _font.Revision;

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        _font.Require(text);
        fixed (byte* utf8 = ToUtf8(text))
            return Raylib.MeasureTextEx(_font.Font, (sbyte*)utf8, size, 0f);
    }

    public void PushClip(RectF rect)
    {
        if (_clips.Count > 0) rect = Intersect(_clips[^1], rect);
        _clips.Add(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(_clips[^1]);
    }

    static void Scissor(RectF r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int right = (int)MathF.Ceiling(r.Right), bottom = (int)MathF.Ceiling(r.Bottom);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float right = MathF.Min(a.Right, b.Right), bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    static Rectangle ToRectangle(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>The text as NUL-terminated UTF-8 in a buffer reused from call to call.</summary>
    Span<byte> ToUtf8(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8.AsSpan(0, length + 1);
    }
}
