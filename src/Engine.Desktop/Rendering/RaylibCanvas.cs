using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Screen drawing in the window: rectangles, textures, quads, triangles and text with raylib's
/// batch, clipped with the scissor. Coordinates are pixels from the top-left, as in raylib, so
/// none are converted. Consecutive draws of one texture stay in one GPU draw; the draws of the
/// frame are counted in <see cref="DrawCalls"/>.
/// </summary>
internal sealed unsafe class RaylibCanvas : ICanvas
{
    // Desaturates what is drawn while the canvas is grey (disabled looks); raylib's default vertex shader feeds it.
    const string GrayscaleShaderCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, c.a);
        }
        """;

    // Stands for raylib's plain white texture, which fills and shapes share.
    static readonly object SolidKey = new();

    readonly TextFont _font;
    readonly TextureCache _textures;
    readonly List<RectF> _clips = new();
    byte[] _utf8 = new byte[256];
    DrawCallCounter _draws;
    Raylib_cs.Shader _grayscale;
    bool _grayscaleLoaded;
    bool _gray;
    bool _cullingOff;

    public RaylibCanvas(TextFont font, TextureCache textures)
    {
        _font = font;
        _textures = textures;
    }

    public TextFont Font => _font;

    public TextureCache Textures => _textures;

    public int Width => Screen.Width;

    public int Height => Screen.Height;

    public int DrawCalls => _draws.Count;

    public void BeginFrame()
    {
        _font.BeginFrame();
        _clips.Clear();
        _draws.Reset();
        // Screen quads may be mirrored (a negative scale turns their corners round); none is a back face.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _cullingOff = true;
    }

    /// <summary>Ends clipping and greying left open by a screen component that forgot them.</summary>
    public void EndFrame()
    {
        Grayscale = false;
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
        if (_cullingOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            _cullingOff = false;
        }
        _textures.EndFrame();
    }

    public void FillRect(RectF rect, Color color)
    {
        _draws.Use(SolidKey);
        Raylib.DrawRectangleRec(ToRectangle(rect), RaylibSpace.ToRaylib(color));
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        _draws.Use(SolidKey);
        Raylib.DrawRectangleLinesEx(ToRectangle(rect), thickness, RaylibSpace.ToRaylib(color));
    }

    public void DrawTexture(Engine.Texture2D texture, RectF dest, RectF source, Color tint)
    {
        if (!texture.IsAlive) return;
        var gpu = _textures.Get(texture);
        _draws.Use(texture);
        var from = new Rectangle(source.X * texture.Width, source.Y * texture.Height, source.Width * texture.Width, source.Height * texture.Height);
        Raylib.DrawTexturePro(gpu, from, ToRectangle(dest), Vector2.Zero, 0f, RaylibSpace.ToRaylib(tint));
    }

    public void DrawQuad(Engine.Texture2D? texture, in Quad quad, RectF source, Color tint)
    {
        uint id;
        if (texture is null)
        {
            id = Rlgl.GetTextureIdDefault();
            _draws.Use(SolidKey);
        }
        else
        {
            if (!texture.IsAlive) return;
            id = _textures.Get(texture).Id;
            _draws.Use(texture);
        }
        Quad(id, quad, source.X, source.Y, source.Right, source.Bottom, RaylibSpace.ToRaylib(tint));
    }

    public void DrawTriangles(Engine.Texture2D? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int count = positions.Length - positions.Length % 3;
        if (count == 0) return;
        bool textured = texture is not null;
        uint id;
        if (!textured)
        {
            id = Rlgl.GetTextureIdDefault();
            _draws.Use(SolidKey);
        }
        else
        {
            if (!texture!.IsAlive || uvs.Length < count) return;
            id = _textures.Get(texture).Id;
            _draws.Use(texture);
        }
        var c = RaylibSpace.ToRaylib(tint);
        for (int i = 0; i < count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            // rlgl's Begin gives a draw of a new mode the default texture, and a texture change
            // starts a draw of the batch's last mode: the texture is set on both sides of Begin,
            // so the triangles are textured whatever was drawn (or flushed) before them.
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(id);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = i; k < i + 3; k++)
            {
                if (textured) Rlgl.TexCoord2f(uvs[k].X, uvs[k].Y);
                else Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex2f(positions[k].X, positions[k].Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        _font.Require(text);
        _draws.Use(_font);
        fixed (byte* utf8 = ToUtf8(text))
        {
            // Whole pixels keep the scaled glyphs from blurring across pixel edges.
            var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            Raylib.DrawTextEx(_font.Font, (sbyte*)utf8, at, size, 0f, RaylibSpace.ToRaylib(color));
        }
    }

    /// <summary>
    /// Draws the glyphs as raylib's text drawing places them (offsets, padding, advances), each
    /// glyph a quad of the font's page carried through the transform.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, in Matrix3x2 transform, float size, Color color)
    {
        if (text.IsEmpty || size <= 0) return;
        _font.Require(text);
        var font = _font.Font;
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return;
        _draws.Use(_font);

        var m = transform;
        var c = RaylibSpace.ToRaylib(color);
        // Upright text lands on whole pixels so the scaled glyphs do not blur across pixel edges.
        if (m.M12 == 0 && m.M21 == 0)
        {
            m.M31 = MathF.Round(m.M31);
            m.M32 = MathF.Round(m.M32);
            // Moved and evenly scaled only: raylib's own text drawing does the same in one native call.
            if (m.M11 == m.M22 && m.M11 > 0)
            {
                fixed (byte* utf8 = ToUtf8(text))
                    Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(m.M31, m.M32), size * m.M11, 0f, c);
                return;
            }
        }
        float scale = size / TextFont.BaseSize;
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32) continue;
            int i = _font.GlyphIndex(cp);
            ref readonly var glyph = ref font.Glyphs[i];
            ref readonly var rec = ref font.Recs[i];
            if (cp != ' ' && cp != '\t' && rec.Width > 0)
            {
                var local = new RectF(x + (glyph.OffsetX - pad) * scale, (glyph.OffsetY - pad) * scale, (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                Quad(font.Texture.Id, Engine.Quad.Transform(local, m), u0, v0, u1, v1, c);
            }
            x += (glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX) * scale;
        }
    }

    /// <summary>One quad into raylib's batch, wound as raylib's own texture drawing winds it.</summary>
    static void Quad(uint textureId, in Quad q, float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public int GlyphRevision => _font.Revision;

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        _font.Require(text);
        fixed (byte* utf8 = ToUtf8(text))
            return Raylib.MeasureTextEx(_font.Font, (sbyte*)utf8, size, 0f);
    }

    // The font's own measurement equals raylib's to the bit (a window test holds them equal) and needs no UTF-8 copy.
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        _font.Require(text);
        return _font.Measure(text, size);
    }

    public float GlyphAdvance(int codepoint, float size)
    {
        if (size <= 0 || codepoint < 32) return 0;
        Span<char> one = stackalloc char[2];
        if (!Rune.TryCreate(codepoint, out var rune)) return 0;
        _font.Require(one[..rune.EncodeToUtf16(one)]);
        return _font.Advance(codepoint, size);
    }

    public void PushClip(RectF rect)
    {
        if (_clips.Count > 0) rect = Intersect(_clips[^1], rect);
        _clips.Add(rect);
        _draws.Break();
        Scissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        _draws.Break();
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(_clips[^1]);
    }

    public bool Grayscale
    {
        get => _gray;
        set
        {
            if (_gray == value) return;
            _gray = value;
            _draws.Break();
            if (value)
            {
                if (!_grayscaleLoaded)
                {
                    _grayscale = Raylib.LoadShaderFromMemory(null!, GrayscaleShaderCode);
                    _grayscaleLoaded = true;
                }
                Raylib.BeginShaderMode(_grayscale);
            }
            else Raylib.EndShaderMode();
        }
    }

    /// <summary>Frees the grey shader; the window closes after this.</summary>
    public void Unload()
    {
        if (_grayscaleLoaded) Raylib.UnloadShader(_grayscale);
        _grayscaleLoaded = false;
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
    Span<byte> ToUtf8(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8.AsSpan(0, length + 1);
    }
}
