using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;

namespace Game.Benchmarks;

/// <summary>
/// The toolkit's own work in one frame of the same screen (<see cref="UiBenchScreen"/>), with
/// no GPU: the list scrolls, the root hit-tests and ticks, and the tree draws onto the headless
/// canvas (which measures with the real fonts and counts draws as the window does). What the
/// window benchmark measures beyond this is raylib's and the GPU's. Goal: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class UiToolkitBenchmarks
{
    HeadlessCanvas _canvas = null!;
    UiBenchScreen _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
        MainThread.Adopt();
        Screen.Width = UiBenchScreen.W;
        Screen.Height = UiBenchScreen.H;
        _canvas = new HeadlessCanvas();
        TextMetrics.Current = _canvas;
        _screen = new UiBenchScreen();
        for (int i = 0; i < 360; i++) HeadlessUiFrame();
        Console.WriteLine($"// draw calls per frame, toolkit headless: {_canvas.DrawCalls}");
    }

    [Benchmark]
    public int HeadlessUiFrame()
    {
        _canvas.BeginFrame();
        _screen.Frame(_canvas);
        return _canvas.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TextMetrics.Uninstall(_canvas);
        ProcessState.Reset();
        _canvas.Dispose();
    }
}
