/*
 * Runs the desktop host with small scenes and judges them by the saved screenshot, by values that
 * helper components record while the window is open, and by the state left after it closes. Each
 * scene is built in the callback given to DesktopHost.Run, which returns once the loop has ended,
 * so the assertions come after it. The helpers act on a chosen Time.FrameCount, and that number
 * has to fit MaxFrames and ScreenshotAfterFrames or the event falls outside the picture. Every
 * test that needs a window calls RequireDisplay first.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// Opens a real window (under Xvfb in CI), draws Chinese text and images, and checks the
/// screenshot. raylib has one window per process; the run closes it before returning.
/// </summary>
public sealed class WindowSmokeTests : EngineTest
{
    const int W = 800, H = 450;
    const float TextSize = 32;
    static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    static readonly Color Magenta = new(1, 0, 1);
    /// <summary>
    /// As long as ModeText, so a font that fell back to "?" for each character would draw the same
    /// line twice.
    /// </summary>
    static readonly string Questions = new('?', TextFontTests.ModeText.Length);

    /// <summary>Draws nothing; looks at the window's font and texture cache while the window is open.</summary>
    sealed class Probe : ScreenDrawable
    {
        public readonly List<string> MissingGlyphs = new();
        /// <summary>
        /// Stays at -1 if frame 3 is never drawn, which no real count can match.
        /// </summary>
        public int TexturesAfterDestroy = -1;
        public Texture2D? Recoloured, Destroyed;

        protected internal override void OnUpdate()
        {
            // By frame 2 both textures have been drawn once, so this tests a change to something
            // already uploaded, and frame 3 is left to show the result.
            if (Time.FrameCount != 2) return;
            // Change one texture's pixels (it must be uploaded again) and let go of another (its GPU copy goes).
            for (int i = 0; i < Recoloured!.Pixels.Length; i += 4) (Recoloured.Pixels[i], Recoloured.Pixels[i + 1], Recoloured.Pixels[i + 2]) = ((byte)0, (byte)0, (byte)255);
            // The loop above writes straight into the pixel array, so this call is what announces
            // the change; without it the old red and yellow could stay on screen.
            Recoloured.MarkPixelsChanged();
            Destroy(Destroyed);
        }

        public override void Draw(ICanvas canvas)
        {
            // The window's font and texture cache are reached through the concrete canvas type, so
            // the cast also checks that the window draws with RaylibCanvas.
            var window = Assert.IsType<RaylibCanvas>(canvas);
            // Nested clips intersect: only x 620..640, y 20..60 of this fill shows.
            canvas.PushClip(new RectF(600, 20, 40, 40));
            canvas.PushClip(new RectF(620, 0, 100, 100));
            // The fill spans x 580..780, y 0..100, more than either clip, so its visible edges are
            // made by the clips alone.
            canvas.FillRect(new RectF(580, 0, 200, 100), Magenta);
            // Two pops match the two pushes; a clip left on the stack would cut whatever is drawn
            // next.
            canvas.PopClip();
            canvas.PopClip();
            // Frame 3 is the last of the run: the text has had two frames to load its glyphs, and
            // the Destroy of frame 2 has had time to take effect.
            if (Time.FrameCount == 3)
            {
                foreach (var rune in (TextFontTests.ModeText + TextFontTests.LoadingText).EnumerateRunes())
                    if (!window.Font.HasGlyph(rune.Value)) MissingGlyphs.Add(rune.ToString());
                TexturesAfterDestroy = window.Textures.Count;
            }
        }
    }

    [Fact]
    public void A_window_draws_chinese_text_and_images_into_its_screenshot()
    {
        RequireDisplay();
        var shot = Path.Combine(DataFolder, "shots", "window.png");
        Probe? probe = null;
        // MaxFrames and ScreenshotAfterFrames are both 3, so the picture shows the frame after the
        // probe's changes in frame 2.
        int frames = DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = 3, ScreenshotPath = shot, ScreenshotAfterFrames = 3 }, () =>
        {
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.BackgroundColor = Background;
            AddText(TextFontTests.ModeText, 0.2f);
            AddText(Questions, 0.4f);
            AddText(TextFontTests.LoadingText, 0.6f);
            AddImage(null, Color.Green, new Vector2(0.5f, 0.88f));
            // Two texels, red then yellow, neither of them blue, so blue in the screenshot can
            // only come from the second upload.
            var recoloured = new Texture2D(2, 1, [255, 0, 0, 255, 255, 255, 0, 255]);
            var destroyed = new Texture2D(1, 1, [255, 255, 255, 255]);
            AddImage(recoloured, Color.White, new Vector2(0.15f, 0.88f));
            AddImage(destroyed, Color.White, new Vector2(0.85f, 0.88f));
            probe = new SceneObject("probe").AddComponent<Probe>();
            probe.Recoloured = recoloured;
            probe.Destroyed = destroyed;
        });

        Assert.Equal(3, frames);
        Assert.False(Raylib_cs.Raylib.IsWindowReady());
        Assert.Empty(probe!.MissingGlyphs);
        // One entry is left, the recoloured texture: the destroyed one is gone and the green image
        // never had one.
        Assert.Equal(1, probe.TexturesAfterDestroy);

        var (w, h, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(shot));
        Assert.Equal((W, H), (w, h));
        var px = new Pixels(w, h, rgba);

        var background = RaylibSpace.ToRaylib(Background);
        Assert.Equal(background, px.At(5, 5), Close);
        Assert.Equal(new Raylib_cs.Color(0, 255, 0, 255), px.At(W / 2, (int)(0.88f * H)), Close);          // plain colour image
        // The image is 120 wide and centred at x 120, so it spans 60..180; x 90 lies in the half
        // of the left texel, away from the seam in the middle.
        Assert.Equal(new Raylib_cs.Color(0, 0, 255, 255), px.At((int)(0.15f * W) - 30, (int)(0.88f * H)), Close); // re-uploaded texture
        Assert.Equal(new Raylib_cs.Color(255, 255, 255, 255), px.At((int)(0.85f * W), (int)(0.88f * H)), Close); // destroyed texture: plain white rect

        var magenta = RaylibSpace.ToRaylib(Magenta);
        // Magenta shows at (630, 40), inside both clips. Each later point fails one of them: x 610
        // is left of the second clip, x 700 is right of the first, and y 70 is below the first,
        // which ends at 60.
        Assert.Equal(magenta, px.At(630, 40), Close);
        Assert.Equal(background, px.At(610, 40), Close);
        Assert.Equal(background, px.At(700, 40), Close);
        Assert.Equal(background, px.At(630, 70), Close);

        int textRows = (int)TextSize;
        // Row 0.2 * 450 = 90 is the line's centre, so the band covers rows 74..105 over the full
        // width, 800 * 32 = 25600 pixels. The limit of 300 asks for a clear amount of ink without
        // depending on exact glyph shapes.
        var mode = px.Band((int)(0.2f * H), textRows);
        var questions = px.Band((int)(0.4f * H), textRows);
        var loading = px.Band((int)(0.6f * H), textRows);
        foreach (var band in new[] { mode, questions, loading })
            Assert.True(Pixels.CountDiffering(band, background) > 300, "a line of text left no ink");
        // Glyphs that fell back to "?" would draw exactly the line of question marks.
        Assert.True(Pixels.CountDiffering(mode, questions) > 300, "the Chinese line looks like question marks");
        Assert.True(Pixels.CountDiffering(mode, loading) > 300, "two different Chinese lines look the same");
    }

    [Fact]
    public void Quitting_ends_the_window_loop_and_the_screenshot_is_taken_at_exit()
    {
        RequireDisplay();
        var shot = Path.Combine(DataFolder, "at-exit.png");
        // No frame limit is given, so the count of 2 has to come from the quit, and no screenshot
        // frame is given, so the file has to be written at exit.
        int frames = DesktopHost.Run(new DesktopOptions { Width = 320, Height = 200, ScreenshotPath = shot }, () =>
        {
            new SceneObject("Main Camera").AddComponent<Camera>().BackgroundColor = Color.Red;
            new SceneObject("quitter").AddComponent<QuitOnSecondFrame>();
        });

        Assert.Equal(2, frames);
        var (w, h, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(shot));
        Assert.Equal((320, 200), (w, h));
        Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), new Pixels(w, h, rgba).At(160, 100), Close);
    }

    sealed class TextOnFrame : Component
    {
        public ScreenText? Target;
        public string Text = "";
        public int Frame;

        protected internal override void OnUpdate()
        {
            // Matches one frame only, so the text is set once, in the update of that frame.
            if (Time.FrameCount == Frame) Target!.Text = Text;
        }
    }

    [Fact]
    public void Text_drawn_before_a_text_that_grows_the_font_stays_on_screen_in_that_frame()
    {
        RequireDisplay();
        var shot = Path.Combine(DataFolder, "growing.png");
        // The screenshot is taken after frame 3, the very frame in which the new characters first
        // appear. A later picture would miss the case, since "ABC" could be back by then.
        DesktopHost.Run(new DesktopOptions { Width = 320, Height = 200, MaxFrames = 3, ScreenshotPath = shot, ScreenshotAfterFrames = 3 }, () =>
        {
            AddText("ABC", 0.25f);
            var later = new SceneObject("later").AddComponent<ScreenText>();
            later.SortOrder = 1;   // drawn after "ABC"
            later.FontSize = TextSize;
            // Centred at row 150, its band covers rows 134..165, while that of "ABC" covers
            // 34..65, so the ink of one cannot be counted for the other.
            later.Layout = new ScreenLayout { Anchor = new(0.5f, 0.75f), Pivot = new(0.5f, 0.5f) };
            var setter = new SceneObject("setter").AddComponent<TextOnFrame>();
            (setter.Target, setter.Text, setter.Frame) = (later, "资源系统", 3);
        });

        var (w, h, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(shot));
        var px = new Pixels(w, h, rgba);
        // The scene has no camera to set a background colour, and the test takes black as the
        // empty screen.
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        Assert.True(Pixels.CountDiffering(px.Band((int)(0.75f * h), (int)TextSize), black) > 100, "the new text left no ink");
        Assert.True(Pixels.CountDiffering(px.Band((int)(0.25f * h), (int)TextSize), black) > 100, "the text drawn before the font grew vanished");
    }

    /// <summary>
    /// Destroys the texture in the middle of drawing, with DestroyNow instead of the Destroy used
    /// by Probe. Its SortOrder must be above the image's, or the texture would be gone before the
    /// image used it.
    /// </summary>
    sealed class DestroyOnThirdFrame : ScreenDrawable
    {
        public Texture2D? Texture;

        public override void Draw(ICanvas canvas)
        {
            if (Time.FrameCount == 3) DestroyNow(Texture);
        }
    }

    [Fact]
    public void A_texture_destroyed_at_once_after_it_was_drawn_still_shows_in_that_frame()
    {
        RequireDisplay();
        var shot = Path.Combine(DataFolder, "destroyed.png");
        DesktopHost.Run(new DesktopOptions { Width = 320, Height = 200, MaxFrames = 3, ScreenshotPath = shot, ScreenshotAfterFrames = 3 }, () =>
        {
            var red = new Texture2D(1, 1, [255, 0, 0, 255]);
            AddImage(red, Color.White, new Vector2(0.5f, 0.5f));
            var destroyer = new SceneObject("destroyer").AddComponent<DestroyOnThirdFrame>();
            destroyer.SortOrder = 1;   // after the image has drawn
            destroyer.Texture = red;
        });

        var (w, h, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(shot));
        // The image is 120 x 40 and centred, so the middle pixel (160, 100) is well inside it. Its
        // tint is white, so red can only come from the texture destroyed in this frame.
        Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), new Pixels(w, h, rgba).At(w / 2, h / 2), Close);
    }

    sealed class CopyOnFirstFrame : Component
    {
        public string? OnDesktop;

        protected internal override void OnUpdate()
        {
            if (Time.FrameCount != 1) return;
            Game.Util.CopyToShear("邀请码 ABC123");
            // Reads back through raylib itself, not through the engine's Clipboard, so the text
            // must have reached the desktop; it has to happen here because the window is closed
            // once Run returns.
            OnDesktop = Raylib_cs.Raylib.GetClipboardText_();
        }
    }

    [Fact]
    public void Copied_text_reaches_the_desktop_clipboard_while_the_window_is_open()
    {
        RequireDisplay();
        CopyOnFirstFrame? copier = null;
        DesktopHost.Run(new DesktopOptions { Width = 320, Height = 200, MaxFrames = 2 }, () =>
            copier = new SceneObject("copier").AddComponent<CopyOnFirstFrame>());
        Assert.Equal("邀请码 ABC123", copier!.OnDesktop);
        // After the run the in-memory backend must be in place again, so that later tests do not
        // use a clipboard tied to a closed window.
        Assert.IsType<InMemoryClipboard>(Clipboard.Backend);
    }

    sealed class QuitOnSecondFrame : Component
    {
        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == 2) Application.Quit();
        }
    }

    [Fact]
    public void Without_a_display_the_window_refuses_to_open_and_says_how_to_run()
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block even when an assertion fails; otherwise later window tests
        // would find no display.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            bool built = false;
            var e = Assert.Throws<InvalidOperationException>(() => DesktopHost.Run(new DesktopOptions { MaxFrames = 1 }, () => built = true));
            Assert.Contains("--headless", e.Message);
            Assert.Contains("xvfb-run", e.Message);
            // The refusal must come before the scene callback runs, so that nothing is built for a
            // window that never opens.
            Assert.False(built);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    static void RequireDisplay() => WindowTestGuard.RequireDisplay();

    /// <summary>
    /// The centred pivot puts the middle of the text at anchorY times the window height, which is
    /// the row the tests pass to Band.
    /// </summary>
    static void AddText(string text, float anchorY)
    {
        var t = new SceneObject("text").AddComponent<ScreenText>();
        t.Text = text;
        t.FontSize = TextSize;
        t.Layout = new ScreenLayout { Anchor = new(0.5f, anchorY), Pivot = new(0.5f, 0.5f) };
    }

    /// <summary>
    /// A null texture gives a rectangle of the plain colour. The fixed size of 120 x 40 is what the
    /// sampled pixel positions rely on.
    /// </summary>
    static void AddImage(Texture2D? texture, Color color, Vector2 anchor)
    {
        var i = new SceneObject("image").AddComponent<ScreenImage>();
        i.Texture = texture;
        i.Color = color;
        i.Size = new Vector2(120, 40);
        i.Layout = new ScreenLayout { Anchor = anchor, Pivot = new(0.5f, 0.5f) };
    }

    /// <summary>
    /// Allows a difference of 8 in each of red, green and blue and ignores alpha: 240 equals 248,
    /// but 239 does not. Such equality is not transitive, so a constant hash is the only one that
    /// fits it.
    /// </summary>
    static readonly IEqualityComparer<Raylib_cs.Color> Close = EqualityComparer<Raylib_cs.Color>.Create(
        (a, b) => Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8,
        c => 0);

    sealed class Pixels(int width, int height, byte[] rgba)
    {
        public Raylib_cs.Color At(int x, int y)
        {
            // Rows lie one after another from the top, four bytes to a pixel: with width 800, (5,
            // 5) starts at byte (5 * 800 + 5) * 4 = 16020.
            int i = (y * width + x) * 4;
            return new(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }

        /// <summary>The rows of a band centred on a line, as colours.</summary>
        public Raylib_cs.Color[] Band(int centreY, int rows)
        {
            // Rows beyond the picture are clamped to its edge, so the result has rows * width
            // entries even near the top or bottom, and two bands of the same height can be
            // compared by index.
            var band = new Raylib_cs.Color[rows * width];
            for (int r = 0; r < rows; r++)
                for (int x = 0; x < width; x++) band[r * width + x] = At(x, Math.Clamp(centreY - rows / 2 + r, 0, height - 1));
            return band;
        }

        /// <summary>
        /// Compares position by position, so b must be at least as long as a.
        /// </summary>
        public static int CountDiffering(Raylib_cs.Color[] a, Raylib_cs.Color[] b) => a.Where((c, i) => !Close.Equals(c, b[i])).Count();

        public static int CountDiffering(Raylib_cs.Color[] a, Raylib_cs.Color uniform) => a.Count(c => !Close.Equals(c, uniform));
    }
}
