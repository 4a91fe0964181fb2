using System.Numerics;
using Engine;
using Engine.Desktop;
using UI;

namespace Game.Tests;

/// <summary>The toolkit in a real window: turned, mirrored, greyed and clipped drawing lands on the screen, and the window counts draws as the headless canvas does.</summary>
public sealed class UiWindowTests : EngineTest
{
    const int W = 800, H = 450;

    sealed class DrawCounter : ScreenDrawable
    {
        public int Seen = -1;
        public override void Draw(ICanvas canvas) { if (Time.FrameCount == 3) Seen = canvas.DrawCalls; }
    }

    static void BuildScene()
    {
        var red = new Texture2D(2, 2, [255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255], "red");
        var root = UiRoot.Instance;
        root.AddChild(new Shape { Name = "bg", Width = W, Height = H, FillColor = new Color(0.1f, 0.1f, 0.3f) });
        // A square turned 45 degrees about its centre (200, 150): its corners' places stay background.
        root.AddChild(new Shape { X = 150, Y = 100, Width = 100, Height = 100, Pivot = new Vector2(0.5f, 0.5f), Rotation = 45, FillColor = Color.Green });
        // Mirrored: drawn although its corners turn the other way round.
        root.AddChild(new Image { Texture = new UiTexture(red), X = 400, Y = 100, Width = 100, Height = 100, Pivot = new Vector2(0.5f, 0.5f), ScaleX = -1 });
        // Greyed red.
        root.AddChild(new Image { Texture = new UiTexture(red), X = 600, Y = 100, Width = 100, Height = 100, Grayed = true });
        // A clipped panel: its child reaches past it and is cut.
        var panel = root.AddChild(new UiComponent { X = 100, Y = 300, Width = 100, Height = 100, Overflow = Overflow.Hidden });
        panel.AddChild(new Shape { Width = 300, Height = 100, FillColor = Color.Yellow });
        root.AddChild(new TextField { X = 400, Y = 300, Text = "版本 1.0 ✓", FontSize = 40, Rotation = 10 });
        root.AddChild(new Shape { Kind = ShapeKind.Ellipse, X = 600, Y = 300, Width = 120, Height = 80, FillColor = Color.White });
        // A radial fill is textured triangles right after the ellipse's plain ones: it shows its texture, not white.
        root.AddChild(new Image { Texture = new UiTexture(red), X = 730, Y = 220, Width = 60, Height = 60, FillMethod = FillMethod.Radial360, FillAmount = 0.75f });
    }

    [Fact]
    public void Turned_mirrored_greyed_and_clipped_elements_draw_where_they_should()
    {
        WindowTestGuard.RequireDisplay();
        var shot = Path.Combine(DataFolder, "ui.png");
        DrawCounter? counter = null;
        DesktopHost.Run(new DesktopOptions { Width = W, Height = H, MaxFrames = 3, ScreenshotPath = shot, ScreenshotAfterFrames = 3 }, () =>
        {
            BuildScene();
            counter = new SceneObject("counter").AddComponent<DrawCounter>();
            counter.SortOrder = 2000;
        });
        DesktopHost.InstallImageCodec();
        var (w, h, rgba) = ImageCodec.Current.Decode(File.ReadAllBytes(shot));
        (int R, int G, int B) At(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        bool Near((int R, int G, int B) c, int r, int g, int b) => Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24;

        Assert.True(Near(At(200, 150), 0, 255, 0), $"turned square's centre {At(200, 150)}");
        Assert.True(Near(At(155, 105), 26, 26, 77), $"turned square's old corner {At(155, 105)}");
        Assert.True(Near(At(200, 82), 0, 255, 0), "the turned square reaches up to its diagonal");
        Assert.True(Near(At(450, 150), 255, 0, 0), $"mirrored image {At(450, 150)}");
        var grey = At(650, 150);
        Assert.True(Math.Abs(grey.R - grey.G) < 8 && Math.Abs(grey.G - grey.B) < 8 && grey.R > 40, $"greyed image {grey}");
        Assert.True(Near(At(150, 350), 255, 255, 0), "inside the clip");
        Assert.True(Near(At(250, 350), 26, 26, 77), $"outside the clip {At(250, 350)}");
        Assert.True(Near(At(660, 340), 255, 255, 255), "ellipse centre");
        Assert.True(Near(At(603, 303), 26, 26, 77), "ellipse leaves its box's corners");
        // Three quarters from the left edge, clockwise: only the bottom-left quarter stays empty.
        foreach (var (x, y) in new[] { (740, 230), (780, 230), (780, 270) }) Assert.True(Near(At(x, y), 255, 0, 0), $"radial fill at {x},{y}: {At(x, y)}");
        Assert.True(Near(At(740, 270), 26, 26, 77), $"radial fill, the quarter left out {At(740, 270)}");

        // The same scene headless counts the same draws.
        ProcessStateReset();
        Screen.Width = W;
        Screen.Height = H;
        using var headless = new HeadlessCanvas();
        TextMetrics.Current = headless;
        BuildScene();
        headless.BeginFrame();
        headless.BeginFrame();
        UiRoot.Instance.Draw(headless);
        Assert.Equal(counter!.Seen, headless.DrawCalls);
        Assert.InRange(headless.DrawCalls, 5, 13);
    }

    static void ProcessStateReset()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
    }
}
