using Engine.Desktop;

namespace Game.Tests;

/// <summary>The font's glyph tables are built on the CPU, so these run without a window.</summary>
public sealed class TextFontTests : IDisposable
{
    internal const string ModeText = "资源系统运行模式";
    internal const string LoadingText = "正在加载资源，请耐心等候...(首次启动会比较慢)";

    readonly TextFont _font = TextFont.LoadFromFolder(Path.Combine(AppContext.BaseDirectory, "Fonts"), uploadTexture: false);

    public void Dispose() => _font.Dispose();

    [Fact]
    public void The_shipped_fonts_give_real_glyphs_for_the_chinese_texts_and_ascii()
    {
        _font.Require(ModeText + LoadingText);
        var missing = (ModeText + LoadingText + "Az09?!").EnumerateRunes().Where(r => !_font.HasGlyph(r.Value)).Select(r => r.ToString()).ToList();
        Assert.Empty(missing);
        Assert.False(_font.HasGlyph(0xE000)); // private use: in neither font
    }

    [Fact]
    public void Glyphs_are_added_when_a_text_needs_them_at_most_one_rebuild_per_frame()
    {
        int builds = _font.BuildCount;
        Assert.False(_font.HasGlyph('资'));

        _font.BeginFrame();
        _font.Require(ModeText);
        Assert.Equal(builds + 1, _font.BuildCount);
        Assert.True(_font.HasGlyph('资'));

        _font.Require(ModeText);   // nothing new: no rebuild
        _font.Require("首次");      // new, but this frame already rebuilt: waits
        Assert.Equal(builds + 1, _font.BuildCount);
        Assert.False(_font.HasGlyph('首'));

        _font.BeginFrame();
        Assert.Equal(builds + 2, _font.BuildCount);
        Assert.True(_font.HasGlyph('首'));
        Assert.True(_font.HasGlyph('资'));

        _font.BeginFrame();        // nothing waiting: no rebuild
        Assert.Equal(builds + 2, _font.BuildCount);
    }

    // Spaces that have no outline in the fonts: each must advance by its width, not draw as "?".
    [Theory]
    [InlineData(0x3000, '资')]     // ideographic space: one ideograph wide
    [InlineData(0x2003, '资')]     // em space
    [InlineData(0x00A0, ' ')]      // no-break space: a space
    [InlineData(0x200B, null)]     // zero-width space: nothing
    [InlineData(0xFEFF, null)]     // byte order mark pasted along with text: nothing
    [InlineData(0xFE0F, null)]     // the variation selector of "❤️": nothing after the heart
    public void Spaces_without_an_outline_advance_by_their_width(int codepoint, char? asWideAs)
    {
        _font.Require($"资 {char.ConvertFromUtf32(codepoint)}");
        Assert.True(_font.HasGlyph(codepoint));
        Assert.Equal(asWideAs is char c ? Glyph(c).AdvanceX : 0, Glyph(codepoint).AdvanceX, 1.0);
    }

    [Fact]
    public unsafe void Chinese_glyphs_sit_on_the_latin_baseline_at_a_matching_size()
    {
        _font.Require("H资");
        var latin = Glyph('H');
        var chinese = Glyph('资');
        int latinBottom = latin.OffsetY + latin.Image.Height;
        int chineseBottom = chinese.OffsetY + chinese.Image.Height;
        // Ideographs hang a little below the baseline; capitals end on it.
        Assert.InRange(chineseBottom - latinBottom, 0, TextFont.BaseSize / 8);
        Assert.InRange(chinese.Image.Height, latin.Image.Height * 0.9, latin.Image.Height * 1.3);
    }

    unsafe Raylib_cs.GlyphInfo Glyph(int codepoint)
    {
        var font = _font.Font;
        for (int i = 0; i < font.GlyphCount; i++) if (font.Glyphs[i].Value == codepoint) return font.Glyphs[i];
        throw new Xunit.Sdk.XunitException($"No glyph for U+{codepoint:X4}.");
    }
}
