using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// The one font that the window measures and draws text with: an atlas of the glyphs seen so
/// far, rasterised at <see cref="BaseSize"/> and scaled to the size asked for. Each glyph comes
/// from the first font file that has it (Latin first, then the Chinese fallback), sized so
/// that the files' em squares match and moved onto a common baseline. The atlas starts with
/// ASCII and grows when a text needs a glyph it lacks, rebuilt at most once per frame;
/// codepoints that wait for the next frame draw as "?" until then. The glyph tables are
/// built on the CPU, so a font without a GPU texture measures exactly as the window's does.
/// </summary>
internal sealed unsafe class TextFont : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 48;

    const int Padding = 4;

    // The pixels raylib puts between the lines of a text beside the font size (its default text line spacing).
    const int LineSpacing = 2;

    // raylib's denser packing; the atlas holds thousands of ideographs before it outgrows 4096x4096.
    const int SkylinePacking = 1;

    readonly FontFile[] _files;
    readonly bool _uploadTexture;
    readonly HashSet<int> _inAtlas = new();
    readonly HashSet<int> _waiting = new();
    readonly Dictionary<int, int> _glyphIndex = new();
    int _fallbackIndex;
    Font _font;
    bool _built;
    int _frame;
    int _rebuiltAtFrame = -1;

    /// <param name="files">Font files in order of preference.</param>
    /// <param name="uploadTexture">False builds the glyph tables only, with no GPU texture (no window needed).</param>
    public TextFont(IReadOnlyList<FontFile> files, bool uploadTexture)
    {
        if (files.Count == 0) throw new ArgumentException("At least one font file is needed.", nameof(files));
        _files = [.. files];
        _uploadTexture = uploadTexture;
        RaylibLog.Install();
        for (int c = 32; c < 127; c++) _waiting.Add(c);
        Rebuild();
        _rebuiltAtFrame = -1; // the first build belongs to no frame
    }

    public static TextFont LoadFromFolder(string folder, bool uploadTexture) =>
        new([FontFile.Load(Path.Combine(folder, "DejaVuSans.ttf")), FontFile.Load(Path.Combine(folder, "DroidSansFallbackFull.ttf"))], uploadTexture);

    public Font Font => _font;

    /// <summary>How many times the atlas has been built; for tests and diagnostics.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Marks the start of a drawn frame: codepoints that waited are added now.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_waiting.Count > 0) Rebuild();
    }

    /// <summary>Makes sure the atlas holds the text's glyphs, rebuilding it now unless this frame already did.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || _inAtlas.Contains(cp)) continue;
            added |= _waiting.Add(cp);
        }
        if (added && _rebuiltAtFrame != _frame) Rebuild();
    }

    /// <summary>True when the atlas holds a real glyph for the codepoint (not a stand-in).</summary>
    public bool HasGlyph(int codepoint)
    {
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            if (g.Value == codepoint) return g.Image.Data != null || g.AdvanceX > 0;
        }
        return false;
    }

    /// <summary>
    /// The size of one text at a pixel size, as raylib measures it with this atlas and as its
    /// text drawing advances: each glyph's advance (its box where it has none), "?" for a
    /// codepoint the atlas lacks, lines split at "\n" and the text read up to a NUL. It is worked
    /// out here rather than by raylib because raylib measures nothing with a font that has no
    /// GPU texture once a window has been open in the process; a window test holds the two
    /// equal. Call <see cref="Require"/> first, or missing glyphs count as "?".
    /// </summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (_font.GlyphCount == 0) return Vector2.Zero;
        // Summed in float and scaled at the end, in raylib's order, so the results agree to the bit.
        float widest = 0, width = 0, height = size;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == 0) break;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0;
                height += size + LineSpacing;
                continue;
            }
            int i = GlyphIndex(cp);
            ref readonly var glyph = ref _font.Glyphs[i];
            if (glyph.AdvanceX > 0) width += glyph.AdvanceX;
            else width += _font.Recs[i].Width + glyph.OffsetX;
        }
        widest = MathF.Max(widest, width);
        return new Vector2(widest * (size / BaseSize), height);
    }

    /// <summary>
    /// How far the glyph of the codepoint moves the pen at a pixel size, as <see cref="Measure"/>
    /// counts it; "?" for a codepoint the atlas lacks. Call <see cref="Require"/> first.
    /// </summary>
    public float Advance(int codepoint, float size)
    {
        if (_font.GlyphCount == 0 || codepoint < 32) return 0;
        int i = GlyphIndex(codepoint);
        ref readonly var glyph = ref _font.Glyphs[i];
        float advance = glyph.AdvanceX > 0 ? glyph.AdvanceX : _font.Recs[i].Width + glyph.OffsetX;
        return advance * (size / BaseSize);
    }

    /// <summary>Where the codepoint's glyph is in <see cref="Font"/>; the stand-in's index when the atlas lacks it.</summary>
    public int GlyphIndex(int codepoint) => _glyphIndex.TryGetValue(codepoint, out int found) ? found : _fallbackIndex;

    /// <summary>Rises with every rebuild of the atlas: measurements made before may differ now.</summary>
    public int Revision { get; private set; }

    void Rebuild()
    {
        _rebuiltAtFrame = _frame;
        Revision++;
        foreach (int cp in _waiting) _inAtlas.Add(cp);
        _waiting.Clear();

        var codepoints = new int[_inAtlas.Count];
        _inAtlas.CopyTo(codepoints);
        Array.Sort(codepoints);
        int count = codepoints.Length;
        GlyphInfo* glyphs = Rasterise(_files[0], BaseSize, codepoints, count);
        for (int f = 1; f < _files.Length; f++) FillGaps(glyphs, count, _files[f]);
        AddBlankSpaces(glyphs, count);
        count = DropMissing(glyphs, count);

        Rectangle* recs = null;
        RlImage atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, BaseSize, Padding, SkylinePacking);
        RlTexture texture = default;
        if (_uploadTexture)
        {
            texture = Raylib.LoadTextureFromImage(atlas);
            // Text is mostly drawn smaller than it is rasterised; mipmaps keep it from shimmering.
            Raylib.GenTextureMipmaps(&texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        Raylib.UnloadImage(atlas);

        // Text drawn earlier in this frame still waits in raylib's batch with the old atlas:
        // draw it now, before that atlas is freed, or it vanishes for the frame.
        if (_built && _font.Texture.Id != 0) Rlgl.DrawRenderBatchActive();
        Release();
        _font = new Font { BaseSize = BaseSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        _built = true;
        IndexGlyphs();
        BuildCount++;
    }

    static GlyphInfo* Rasterise(FontFile file, int pixelHeight, int[] codepoints, int count)
    {
        GlyphInfo* glyphs;
        fixed (byte* ttf = file.Bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(ttf, file.Bytes.Length, pixelHeight, cps, count, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"The font file {file.Path} could not be read.");
        return glyphs;
    }

    /// <summary>Replaces the glyphs that the earlier files lack with this file's, where it has them.</summary>
    void FillGaps(GlyphInfo* glyphs, int count, FontFile file)
    {
        var gaps = new List<int>();
        for (int i = 0; i < count; i++) if (!IsReal(glyphs[i])) gaps.Add(i);
        if (gaps.Count == 0) return;

        var primary = _files[0];
        int pixelHeight = (int)MathF.Round(BaseSize * primary.EmPerPixelHeight / file.EmPerPixelHeight);
        int baselineShift = primary.BaselineAt(BaseSize) - file.BaselineAt(pixelHeight);
        var codepoints = new int[gaps.Count];
        for (int j = 0; j < gaps.Count; j++) codepoints[j] = glyphs[gaps[j]].Value;

        GlyphInfo* found = Rasterise(file, pixelHeight, codepoints, codepoints.Length);
        for (int j = 0; j < gaps.Count; j++)
        {
            if (IsReal(found[j]))
            {
                Raylib.UnloadImage(glyphs[gaps[j]].Image);
                glyphs[gaps[j]] = found[j];
                glyphs[gaps[j]].OffsetY += baselineShift;
            }
            else Raylib.UnloadImage(found[j].Image);
        }
        // The images now belong to the main table or are freed; only the array goes.
        Raylib.MemFree(found);
    }

    /// <summary>
    /// Gives blank glyphs to the spaces still missing. The rasteriser returns a glyph with no
    /// outline without its advance, so "\u3000" (the ideographic space of Chinese text), no-break
    /// and em spaces, zero-width characters and the variation selector after many emoji would
    /// draw as "?". Their widths are Unicode's.
    /// </summary>
    void AddBlankSpaces(GlyphInfo* glyphs, int count)
    {
        float em = BaseSize * _files[0].EmPerPixelHeight;
        for (int i = 0; i < count; i++)
        {
            if (IsReal(glyphs[i])) continue;
            int? advance = glyphs[i].Value switch
            {
                0x00A0 => AdvanceOf(glyphs, count, ' '),
                0x2007 => AdvanceOf(glyphs, count, '0'),   // figure space
                0x2008 => AdvanceOf(glyphs, count, '.'),   // punctuation space
                0x2001 or 0x2003 or 0x3000 => (int)MathF.Round(em),
                0x2000 or 0x2002 => (int)MathF.Round(em / 2),
                0x2004 => (int)MathF.Round(em / 3),
                0x2005 => (int)MathF.Round(em / 4),
                0x2006 => (int)MathF.Round(em / 6),
                0x2009 or 0x202F => (int)MathF.Round(em / 5),
                0x200A => (int)MathF.Round(em / 10),
                0x205F => (int)MathF.Round(em * 4 / 18),
                (>= 0x200B and <= 0x200F) or 0x2060 or 0xFEFF => 0,
                >= 0xFE00 and <= 0xFE0F => 0,             // variation selectors, as in the emoji "❤️"
                _ => null,
            };
            if (advance is not int width) continue;
            Raylib.UnloadImage(glyphs[i].Image);
            // An empty image with data of its own, so the glyph counts as real and is freed like the others.
            var blank = new RlImage { Data = Raylib.MemAlloc(1), Width = 0, Height = 0, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            glyphs[i] = new GlyphInfo { Value = glyphs[i].Value, AdvanceX = width, Image = blank };
        }
    }

    /// <summary>
    /// Where each codepoint's glyph is, and the glyph that stands in for codepoints the atlas
    /// lacks: "?", or the first glyph when there is no "?", as raylib looks them up.
    /// </summary>
    void IndexGlyphs()
    {
        _glyphIndex.Clear();
        _fallbackIndex = 0;
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            int cp = _font.Glyphs[i].Value;
            _glyphIndex[cp] = i;
            if (cp == '?') _fallbackIndex = i;
        }
    }

    static int AdvanceOf(GlyphInfo* glyphs, int count, int codepoint)
    {
        for (int i = 0; i < count; i++) if (glyphs[i].Value == codepoint) return glyphs[i].AdvanceX;
        return 0;
    }

    /// <summary>Leaves out codepoints no file has, so drawing falls back to "?" for them.</summary>
    static int DropMissing(GlyphInfo* glyphs, int count)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (IsReal(glyphs[i])) glyphs[kept++] = glyphs[i];
            else Raylib.UnloadImage(glyphs[i].Image);
        }
        return kept;
    }

    static bool IsReal(in GlyphInfo g) => g.Image.Data != null || g.AdvanceX > 0;

    void Release()
    {
        if (!_built) return;
        // Freed piece by piece: raylib's own font unloading skips fonts it mistakes for its default one.
        Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        Raylib.MemFree(_font.Recs);
        if (_font.Texture.Id != 0) Raylib.UnloadTexture(_font.Texture);
        _font = default;
        _built = false;
    }

    public void Dispose() => Release();
}
