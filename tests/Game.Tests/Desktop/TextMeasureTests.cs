using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>Text laid out headless is laid out as in the window: both canvases measure with the shipped fonts.</summary>
public sealed class TextMeasureTests : EngineTest
{
    static readonly string[] Texts =
    [
        "Hello, World! 0123456789",
        "iiii WWWW",
        "é ñ ü Ω Ж – “quoted”",
        TextFontTests.ModeText,
        TextFontTests.LoadingText,
        "版本 1.0.12\u3000ver 资源",
        "❤️ ok ❤ 😀",               // a heart with its variation selector, a bare heart, an emoji no font has
        "两行文字\nand a longer second line",
        "\u200Bzero\uFEFFwidth\u00A0space",
    ];

    static readonly float[] Sizes = [12, 20, 33.5f, 48, 72];

    /// <summary>Measures every text at every size in the window, each in two frames so its glyphs are in the atlas by the second.</summary>
    sealed class WindowMeasurer : ScreenDrawable
    {
        public readonly Dictionary<(string, float), Vector2> Measured = new();
        int _frame;

        public override void Draw(ICanvas canvas)
        {
            Assert.IsType<RaylibCanvas>(canvas);
            int item = _frame++ / 2;
            if (item >= Texts.Length * Sizes.Length)
            {
                Application.Quit();
                return;
            }
            var key = (Texts[item / Sizes.Length], Sizes[item % Sizes.Length]);
            Measured[key] = canvas.MeasureText(key.Item1, key.Item2);
        }
    }

    [Fact]
    public void Headless_and_window_measure_every_text_alike()
    {
        WindowTestGuard.RequireDisplay();
        WindowMeasurer? window = null;
        DesktopHost.Run(new DesktopOptions { Width = 320, Height = 200 }, () => window = new SceneObject("measurer").AddComponent<WindowMeasurer>());

        // Measured after a window has been open in this process, as tests and tools do.
        using var headless = new HeadlessCanvas();
        var differ = new List<string>();
        foreach (var ((text, size), inWindow) in window!.Measured)
        {
            headless.BeginFrame();
            var alone = headless.MeasureText(text, size);
            if (MathF.Abs(alone.X - inWindow.X) > 0.01f || alone.Y != inWindow.Y) differ.Add($"\"{text}\" at {size}: headless {alone}, window {inWindow}");
        }
        Assert.Equal(Texts.Length * Sizes.Length, window.Measured.Count);
        Assert.Empty(differ);
    }

    [Fact]
    public void The_headless_canvas_measures_with_the_fonts_proportions()
    {
        using var canvas = new HeadlessCanvas();
        Vector2 Measure(string text)
        {
            canvas.BeginFrame();
            return canvas.MeasureText(text, 20);
        }
        float Width(string text) => Measure(text).X;

        Assert.True(Width("WWWW") > 2 * Width("iiii"), "a proportional font: W is far wider than i");
        Assert.Equal(2 * Width("资"), Width("资源"), 0.01);
        Assert.Equal(Width("❤"), Width("❤\uFE0F"), 0.01); // the variation selector takes no width
        // Lines: as wide as the widest, each one font size high plus raylib's 2 px between them.
        Assert.Equal(new Vector2(Width("and a longer second line"), 20 + 20 + 2), Measure("两行文字\nand a longer second line"));
    }

    [Fact]
    public void A_text_measured_headless_before_its_glyphs_are_in_changes_the_revision_as_in_the_window()
    {
        using var canvas = new HeadlessCanvas();
        canvas.BeginFrame();
        var first = canvas.MeasureText("资源", 20);
        int revision = canvas.GlyphRevision;
        // A second new text in the same frame waits for the next one, as the window's atlas does.
        var early = canvas.MeasureText("首次启动", 20);
        Assert.Equal(revision, canvas.GlyphRevision);
        canvas.BeginFrame();
        Assert.NotEqual(revision, canvas.GlyphRevision);
        var settled = canvas.MeasureText("首次启动", 20);
        Assert.Equal(2 * first.X, settled.X, 0.01);
        Assert.NotEqual(early.X, settled.X);
    }
}
