using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using static Game.Benchmarks.UiBenchScreen;

namespace Game.Benchmarks;

/// <summary>
/// One frame of a UI screen of 500 elements (<see cref="UiBenchScreen"/>) in a real window
/// (under Xvfb here). "UiScreen" runs the engine frame and draws the tree through the
/// window's canvas; the baseline draws the same quads and texts with raw raylib calls: the
/// background, the atlas regions, the strings (as ready UTF-8), and the rows of the list in
/// view inside a scissor. Goal: the toolkit's frame within 1.25 times the raw frame (0.8 of
/// its frame rate) and 0 bytes allocated per frame. The draw calls of each frame are printed
/// in the log ("// draw calls").
/// </summary>
[MemoryDiagnoser]
public class UiScreenBenchmarks
{
    TextFont _font = null!;
    TextureCache _textures = null!;
    RaylibCanvas _canvas = null!;
    UiBenchScreen _screen = null!;
    int _rawDraws;

    [GlobalSetup(Target = nameof(UiScreen))]
    public void SetUpToolkit()
    {
        OpenWindow();
        // Warm up: the glyphs enter the atlas, layouts are made, the pools fill.
        for (int i = 0; i < 360; i++) UiScreen();
        Console.WriteLine($"// draw calls per frame, toolkit: {_canvas.DrawCalls}");
    }

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetUpRaw()
    {
        OpenWindow(); // the tree is made for the same places, strings and glyphs, and not drawn
        for (int i = 0; i < 360; i++) RawRaylib();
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
        _screen = new UiBenchScreen();
    }

    [Benchmark]
    public int UiScreen()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _canvas.BeginFrame();
        _screen.Frame(_canvas);
        _canvas.EndFrame();
        Raylib.EndDrawing();
        return _canvas.DrawCalls;
    }

    [Benchmark(Baseline = true)]
    public unsafe int RawRaylib()
    {
        float scroll = _screen.NextScroll();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectangle(0, 0, W, H, new Raylib_cs.Color(20, 23, 31, 255));
        var gpu = _textures.Get(_screen.Atlas);
        for (int i = 0; i < Images; i++)
        {
            var r = _screen.ImageRects[i];
            var s = _screen.ImageRegions[i];
            Raylib.DrawTexturePro(gpu, new Rectangle(s.X, s.Y, s.Width, s.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        var font = _font.Font;
        for (int i = 0; i < Texts; i++)
            fixed (byte* text = _screen.LabelUtf8[i])
                Raylib.DrawTextEx(font, (sbyte*)text, _screen.LabelAt[i], 14, 0, Raylib_cs.Color.White);
        Raylib.BeginScissorMode((int)ListX, (int)ListY, (int)ListWidth, (int)ListHeight);
        int first = (int)(scroll / (RowHeight + RowGap));
        // The background, the atlas and the font page, then each row's fill and title in turn (as raylib batches them).
        int draws = 3;
        for (int i = first; i < Rows; i++)
        {
            float y = ListY + i * (RowHeight + RowGap) - scroll;
            if (y >= ListY + ListHeight) break;
            Raylib.DrawRectangle((int)ListX, (int)y, (int)ListWidth, (int)RowHeight, new Raylib_cs.Color(51, 115, 217, 255));
            fixed (byte* title = _screen.RowUtf8[i])
                Raylib.DrawTextEx(font, (sbyte*)title, new Vector2(ListX + 140, y + 12), 20, 0, Raylib_cs.Color.White);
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
