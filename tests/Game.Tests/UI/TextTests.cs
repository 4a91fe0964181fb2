/*
 * Follows a text from its source string to the lines on the screen. TemplateText.Apply and
 * RichTextMarkup.Parse are called directly with strings, while the other tests build text fields
 * and read DisplayedText or LaidOut. Runs and laid-out segments refer to a style by index, and a
 * style refers to its link by index, so the tests go through both to find a link. Widths are
 * compared with Canvas.MeasureText or with the width set on the field.
 */
using Engine;
using UI;

namespace Game.Tests;

/// <summary>Texts: template variables, rich-text markup and links, wrapping with the real font.</summary>
public sealed class TextTests : UiTest
{
    /// <summary>
    /// Only "ver" ever gets a value, so {a} becomes empty and {c=?} shows its default. Braces
    /// around something that is not a name, or left open, stay as text. In "{{ver=1}}" the inner
    /// pair is the variable and the outer braces remain, giving "{7}".
    /// </summary>
    [Theory]
    [InlineData("版本：{ver=1.0}", null, "版本：1.0")]
    [InlineData("版本：{ver=1.0}", "12", "版本：12")]
    [InlineData("{ver}", null, "")]
    [InlineData("{a}+{b=2}={c=?}", "x", "+2=?")]
    [InlineData("{ver=}", "5", "5")]
    [InlineData("{ not a name } {ver", "5", "{ not a name } {ver")]
    [InlineData("{{ver=1}}", "7", "{7}")]
    public void Template_variables_show_their_value_or_their_default(string text, string? ver, string expected)
    {
        var values = ver is null ? null : new Dictionary<string, string> { ["ver"] = ver };
        Assert.Equal(expected, TemplateText.Apply(text, values));
    }

    [Fact]
    public void A_set_variable_shows_after_the_flush()
    {
        var t = Root.AddChild(new TextField { Text = "v{ver=1.0}", UseVariables = true });
        Assert.Equal("v1.0", t.DisplayedText);
        t.SetVar("ver", "3");
        // SetVar only stores the value; the text shown changes at the flush.
        Assert.Equal("v1.0", t.DisplayedText);
        float before = t.Width;
        t.FlushVars();
        Assert.Equal("v3", t.DisplayedText);
        Assert.True(t.Width < before, "an automatically sized text takes its new width at once");
        // A new text takes the stored value without another flush, and that value wins over the
        // new default 0.
        t.Text = "r{ver=0}";
        Assert.Equal("r3", t.DisplayedText);
    }

    [Fact]
    public void Rich_text_markup_becomes_styled_runs()
    {
        var runs = new List<TextRun>();
        var styles = new List<TextStyle>();
        var links = new List<string>();
        // Returns the text without its markup and fills the three lists; a run's Start and Length
        // count in that returned text. Tags it does not know, and a colour it cannot read, stay in
        // the text together with their closing tags.
        var plain = RichTextMarkup.Parse("备案号：[color=#FFCC00][url=https://beian.example/]京ICP备123号[/url][/color] [b]粗[/b][size=30]大[/size] [x]?[/x] [color=red]no[/color]",
            new TextStyle(20, Color.White), runs, styles, links, underlineLinks: true, linkColor: null);

        Assert.Equal("备案号：京ICP备123号 粗大 [x]?[/x] [color=red]no[/color]", plain);
        Assert.Equal(["https://beian.example/"], links);
        string Styled(int run) => plain.Substring(runs[run].Start, runs[run].Length);
        // Single also checks that the link is one run, although a colour tag encloses it.
        var link = runs.Single(r => styles[r.Style].Link == 0);
        Assert.Equal("京ICP备123号", plain.Substring(link.Start, link.Length));
        Assert.True(Color.TryParseHtml("#FFCC00", out var gold));
        // No link colour was passed, so the colour from the markup applies.
        Assert.Equal(gold, styles[link.Style].Color);
        Assert.True(styles[link.Style].Underline);
        Assert.True(styles[runs.Single(r => Styled(runs.IndexOf(r)) == "粗").Style].Bold);
        Assert.Equal(30, styles[runs.Single(r => Styled(runs.IndexOf(r)) == "大").Style].Size);
    }

    [Fact]
    public void A_click_on_a_link_reports_its_url_and_a_click_beside_it_does_not()
    {
        var notice = Root.AddChild(new RichTextField { X = 100, Y = 100, Text = "出版单位 [url=https://gov.example/filing][color=#FFCC00]沪ICP备0001号[/color][/url] 版权所有" });
        var urls = new List<string>();
        int clicks = 0;
        notice.On(UiEventKind.LinkClick, e => urls.Add((string)e.Data!));
        notice.On(UiEventKind.Click, () => clicks++);
        Step();

        var layout = notice.LaidOut;
        var linkSegment = layout.Segments.Single(s => layout.Styles[s.Style].Link == 0);
        var line = layout.Lines[0];
        // The middle of the link's segment, turned from the field's own coordinates into screen
        // coordinates for the click.
        var onLink = notice.LocalToScreen(new System.Numerics.Vector2(linkSegment.X + linkSegment.Width / 2, line.Y + line.Height / 2));
        Click(onLink);
        Assert.Equal(["https://gov.example/filing"], urls);

        // Five pixels in lies on the plain words before the link.
        Click(notice.LocalToScreen(new System.Numerics.Vector2(5, line.Height / 2)));
        Assert.Single(urls);
        Assert.Equal(2, clicks); // the text itself hears both clicks
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_chinese_characters()
    {
        var t = new TextField { AutoSize = TextAutoSize.Height, Width = 200, FontSize = 20, Text = "the quick brown fox jumps over the lazy dog" };
        var lines = t.LaidOut.Describe().Split('|');
        Assert.True(lines.Length >= 2);
        Assert.All(lines, l => Assert.False(l.StartsWith(' ')));
        // The space at a break stays at the end of its line, so it is trimmed before the lines are
        // joined with one space each.
        Assert.Equal("the quick brown fox jumps over the lazy dog", string.Join(" ", lines.Select(l => l.TrimEnd())));
        Assert.True(t.Height > 40);

        var zh = new TextField { AutoSize = TextAutoSize.Height, Width = 100, FontSize = 20, Text = "正在加载资源，请耐心等候" };
        var parts = zh.LaidOut.Describe().Split('|');
        Assert.True(parts.Length >= 2, zh.LaidOut.Describe());
        // Without spaces nothing may be trimmed: the parts must join to the exact text.
        Assert.Equal("正在加载资源，请耐心等候", string.Concat(parts));
        Assert.DoesNotContain(parts, p => p.StartsWith('，')); // closing punctuation stays with what it closes
        // Allows half a pixel over the width of 100.
        Assert.All(zh.LaidOut.Lines, l => Assert.True(l.Width <= 100.5f));
    }

    [Fact]
    public void An_automatically_sized_text_measures_with_the_screen_font()
    {
        var t = new TextField { FontSize = 20, Text = "资源" };
        // The last argument compares to two decimals.
        Assert.Equal(Canvas.MeasureText("资源", 20).X, t.TextWidth, 2);
        // The field's width is the measured width rounded up to a whole pixel.
        Assert.Equal(MathF.Ceiling(t.TextWidth), t.Width);
        t.Text = "资源\n第二行";
        Assert.Equal(2, t.LineCount);
    }
}
