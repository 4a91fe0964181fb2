using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using UI;
using Color = Engine.Color;
using Image = UI.Image;

namespace Game.Benchmarks;

/// <summary>
/// One frame of a UI screen of 500 elements in a real window (under Xvfb here): 200 images
/// from one atlas, 200 texts, and a list of 100 buttons (each a button with its title) that
/// scrolls a little every frame, clipped to its view. "UiScreen" runs the engine frame (the
/// root's hit test and ticks) and draws the tree through the window's canvas; the baseline
/// draws the same quads and texts with raw raylib calls: the atlas regions, the strings (as
/// ready UTF-8), and the rows of the list in view inside a scissor. Goal: the toolkit's frame
/// within 1.25 times the raw frame (0.8 of its frame rate) and 0 bytes allocated per frame.
/// The draw calls of each frame are printed in the log ("// draw calls").
/// </summary>
[MemoryDiagnoser]
public class UiScreenBenchmarks
{
    const int W = 1280, H = 720, Images = 200, Texts = 200, Rows = 100;
    const float RowHeight = 44, RowGap = 4, ListHeight = 400;

    TextFont _font = null!;
    TextureCache _textures = null!;
    RaylibCanvas _canvas = null!;
    Engine.Texture2D _atlas = null!;
    readonly RectF[] _imageRects = new RectF[Images];
    readonly Rectangle[] _imageSources = new Rectangle[Images];
    readonly string[] _labels = new string[Texts];
    readonly byte[][] _labelUtf8 = new byte[Texts][];
    readonly byte[][] _rowUtf8 = new byte[Rows][];
    readonly Vector2[] _labelAt = new Vector2[Texts];
    ListView _list = null!;
    int _frame;

    [GlobalSetup(Target = nameof(UiScreen))]
    public void SetUpToolkit()
    {
        OpenWindow();
        BuildScreen();
        // Warm up: the glyphs enter the atlas, layouts are made, the pools fill.
        for (int i = 0; i < 3 * 120; i++) UiScreen();
        Console.WriteLine($"// draw calls per frame, toolkit: {_canvas.DrawCalls}");
    }

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetUpRaw()
    {
        OpenWindow();
        BuildScreen(); // for the same places, strings and glyphs; the tree is not drawn
        for (int i = 0; i < 3 * 120; i++) RawRaylib();
        Console.WriteLine($"// draw calls per frame, raw raylib: {_rawDraws}");
    }

    void OpenWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark draws in a window: run it under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\".");
        ProcessState.Reset();
        Application.IsPlaying = true;
        MainThread.Adopt();
        Screen.Width = W;
        Screen.Height = H;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "ui-bench");
        Raylib.SetTargetFPS(0);
        _font = TextFont.LoadFromFolder(new DesktopOptions().FontFolderOrDefault, uploadTexture: true);
        _textures = new TextureCache();
        _canvas = new RaylibCanvas(_font, _textures);
        TextMetrics.Current = _canvas;
    }

    void BuildScreen()
    {
        // A 512x512 atlas of 64 tiles of 64x64, each its own colour.
        var pixels = new byte[512 * 512 * 4];
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                int tile = y / 64 * 8 + x / 64, i = (y * 512 + x) * 4;
                pixels[i] = (byte)(tile * 37);
                pixels[i + 1] = (byte)(tile * 91);
                pixels[i + 2] = (byte)(255 - tile * 13);
                pixels[i + 3] = 255;
            }
        _atlas = new Engine.Texture2D(512, 512, pixels, "atlas");
        var page = new UiTexture(_atlas);
        var root = UiRoot.Instance;
        root.AddChild(new Shape { Width = W, Height = H, FillColor = new Color(0.08f, 0.09f, 0.12f), Touchable = false });
        for (int i = 0; i < Images; i++)
        {
            int tile = i % 64;
            var region = new RectF(tile % 8 * 64, tile / 8 * 64, 64, 64);
            _imageRects[i] = new RectF(20 + i % 20 * 42, 20 + i / 20 * 42, 40, 40);
            _imageSources[i] = new Rectangle(region.X, region.Y, region.Width, region.Height);
            root.AddChild(new Image { Texture = new UiTexture(page, region), X = _imageRects[i].X, Y = _imageRects[i].Y, Width = 40, Height = 40 });
        }
        for (int i = 0; i < Texts; i++)
        {
            _labels[i] = "Item " + i;
            _labelUtf8[i] = Utf8(_labels[i]);
            _labelAt[i] = new Vector2(20 + i % 10 * 84, 460 + i / 10 * 12);
            root.AddChild(new TextField { Text = _labels[i], FontSize = 14, X = _labelAt[i].X, Y = _labelAt[i].Y });
        }
        _list = root.AddChild(new ListView { X = 880, Y = 20, Width = 380, Height = ListHeight, LineGap = RowGap });
        _list.Scroller!.ScrollBars = ScrollBarMode.Never;
        var titles = new string[Rows];
        for (int i = 0; i < Rows; i++)
        {
            titles[i] = "Button " + i;
            _rowUtf8[i] = Utf8(titles[i]);
        }
        _list.ItemFactory = () => new Button { Width = 380, Height = RowHeight, TitleFontSize = 20 };
        _list.ItemRenderer = (index, item) => ((Button)item).Title = titles[index];
        _list.NumItems = Rows;
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>The list moves down and back up, two design units per frame.</summary>
    float ScrollY()
    {
        int period = (int)((Rows * (RowHeight + RowGap) - ListHeight) / 2);
        int step = _frame++ % (2 * period);
        return 2 * (step < period ? step : 2 * period - step);
    }

    [Benchmark]
    public int UiScreen()
    {
        _list.Scroller!.ScrollTo(0, ScrollY());
        Input.BeginFrame();
        FrameLoop.Tick(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _canvas.BeginFrame();
        UiRoot.Instance.Draw(_canvas);
        _canvas.EndFrame();
        Raylib.EndDrawing();
        return _canvas.DrawCalls;
    }

    int _rawDraws;

    [Benchmark(Baseline = true)]
    public unsafe int RawRaylib()
    {
        float scroll = ScrollY();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectangle(0, 0, W, H, new Raylib_cs.Color(20, 23, 31, 255));
        var gpu = _textures.Get(_atlas);
        for (int i = 0; i < Images; i++)
        {
            var r = _imageRects[i];
            Raylib.DrawTexturePro(gpu, _imageSources[i], new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        var font = _font.Font;
        for (int i = 0; i < Texts; i++)
            fixed (byte* text = _labelUtf8[i])
                Raylib.DrawTextEx(font, (sbyte*)text, _labelAt[i], 14, 0, Raylib_cs.Color.White);
        Raylib.BeginScissorMode(880, 20, 380, (int)ListHeight);
        int first = (int)(scroll / (RowHeight + RowGap));
        // The background, the atlas and the font page, then each row's fill and title in turn (as raylib batches them).
        int draws = 3;
        for (int i = first; i < Rows; i++)
        {
            float y = 20 + i * (RowHeight + RowGap) - scroll;
            if (y >= 20 + ListHeight) break;
            Raylib.DrawRectangle(880, (int)y, 380, (int)RowHeight, new Raylib_cs.Color(51, 115, 217, 255));
            fixed (byte* title = _rowUtf8[i])
                Raylib.DrawTextEx(font, (sbyte*)title, new Vector2(1020, y + 12), 20, 0, Raylib_cs.Color.White);
            draws += 2;
        }
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
        _rawDraws = draws;
        return draws;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TextMetrics.Uninstall(_canvas);
        ProcessState.Reset();
        _canvas.Unload();
        _textures.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
    }
}
