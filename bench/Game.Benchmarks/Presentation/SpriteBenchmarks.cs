using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Game.Benchmarks;

/// <summary>
/// One frame of 2,000 animated sprites (<see cref="SpriteScene"/>) in a real window (under Xvfb
/// here). "Engine" runs the engine's frame (the clip players bob the sprites, the flip-book steps
/// their frames) and draws the world through the window's renderer (the draw list built and
/// sorted, the overrides' tints, the batch); the baseline is native/sprite_peer.c, the same
/// drawing loop in C on the native raylib that Raylib-cs ships, computing the same bob and frame
/// itself. Both swap the window's buffers at the end of the frame. Goals: the engine's frame
/// within 1.25 times the C frame (0.8 of its frame rate), and 0 bytes allocated per frame.
/// Run by run-sprite-benchmark.sh, which builds the peer first.
/// </summary>
[MemoryDiagnoser]
public class SpriteBenchmarks
{
    SpriteScene _scene = null!;
    TextureCache _textures = null!;
    WorldRenderer _world = null!;
    Matrix4x4 _projection, _view;
    Vector3[] _base = [];
    Raylib_cs.Shader _shader;
    uint _texture;
    int _frame;

    [GlobalSetup]
    public void SetUp()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark draws in a window: run it under a display, e.g. with run-sprite-benchmark.sh (xvfb-run).");
        ProcessState.Reset();
        Application.IsPlaying = true;
        MainThread.Adopt();
        Screen.Width = SpriteScene.W;
        Screen.Height = SpriteScene.H;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(SpriteScene.W, SpriteScene.H, "sprite-bench");
        Raylib.SetTargetFPS(0);
        _textures = new TextureCache();
        var options = new DesktopOptions();
        _world = new WorldRenderer(_textures, options.ShaderFolderOrDefault);
        _scene = new SpriteScene();
        // The C peer draws with the same matrices, texture and compiled shader.
        _projection = Matrix4x4.Transpose(_scene.Camera.ProjectionMatrix);
        _view = Matrix4x4.Transpose(_scene.Camera.WorldToCameraMatrix);
        _base = _scene.Positions;
        _texture = _textures.Get(_scene.Sheet).Id;
        _shader = Raylib.LoadShader(Path.Combine(options.ShaderFolderOrDefault, "unlit.vs"), Path.Combine(options.ShaderFolderOrDefault, "unlit_texture.fs"));
        // Warm up both: the shader compiles, the draw list and the players' bindings grow to their size.
        for (int i = 0; i < 120; i++) Engine();
        for (int i = 0; i < 120; i++) RaylibPeer();
    }

    [Benchmark]
    public int Engine()
    {
        FrameLoop.Tick(1f / 60);
        Raylib.BeginDrawing();
        _world.Draw();
        Raylib.EndDrawing();
        return Time.FrameCount;
    }

    [Benchmark(Baseline = true)]
    public unsafe int RaylibPeer()
    {
        _frame++;
        float time = _frame / 60f;
        var bg = _scene.Camera.BackgroundColor;
        uint background = (uint)(ToByte(bg.R) | ToByte(bg.G) << 8 | ToByte(bg.B) << 16 | 255 << 24);
        fixed (Matrix4x4* projection = &_projection)
        fixed (Matrix4x4* view = &_view)
        fixed (Vector3* positions = _base)
        fixed (byte* tints = _scene.Tints)
        fixed (float* phases = _scene.Phases)
            SpritePeer.Frame((float*)projection, (float*)view, (float*)positions, tints, phases, SpriteScene.Count, _texture,
                _shader.Id, _shader.Locs, time, _frame, SpriteScene.Width, SpriteScene.Height, background);
        return _frame;
    }

    static int ToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    /// <summary>
    /// The two frames alternated, one of each in turn, so a shared machine's load falls on both
    /// alike (BenchmarkDotNet runs one method's measurements, then the other's): prints the
    /// fastest tenth and the median of each and their ratios. Run with --sprites-interleaved [frames].
    /// </summary>
    public static void Interleaved(int frames)
    {
        var bench = new SpriteBenchmarks();
        bench.SetUp();
        var engine = new double[frames];
        var peer = new double[frames];
        var clock = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            clock.Restart();
            bench.Engine();
            engine[i] = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            bench.RaylibPeer();
            peer[i] = clock.Elapsed.TotalMilliseconds;
        }
        bench.Cleanup();
        Array.Sort(engine);
        Array.Sort(peer);
        double e10 = engine[frames / 10], p10 = peer[frames / 10], e50 = engine[frames / 2], p50 = peer[frames / 2];
        Console.WriteLine($"{frames} frames each, alternated. Engine: tenth {e10:F3} ms, median {e50:F3} ms. C peer: tenth {p10:F3} ms, median {p50:F3} ms.");
        Console.WriteLine($"Time ratio (engine / peer): tenth {e10 / p10:F2}, median {e50 / p50:F2}; frame rate of the peer's: {p50 / e50:F2} (goal: at least 0.80).");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadShader(_shader);
        ProcessState.Reset();
        _world.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
    }
}
