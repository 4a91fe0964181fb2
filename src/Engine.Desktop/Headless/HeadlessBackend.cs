namespace Engine.Desktop;

/// <summary>
/// The loop's backend with no window and no GL: every frame lasts the fixed frame time, input
/// stays empty, and screen components draw onto a canvas that draws nothing and measures text
/// with the window's fonts. Frames run back to back, as fast as the machine allows, unless
/// pacing makes each one last its frame time.
/// </summary>
internal sealed class HeadlessBackend : IFrameBackend
{
    readonly float _frameSeconds;
    readonly bool _paced;
    readonly HeadlessCanvas _canvas;
    readonly DrawList _drawList = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    double _nextFrameAt;

    public HeadlessBackend(DesktopOptions options)
    {
        _frameSeconds = options.FixedFrameSeconds;
        _paced = options.PaceHeadless;
        _canvas = new HeadlessCanvas(options.FontFolderOrDefault);
        TextMetrics.Current = _canvas;
        Screen.Width = options.Width;
        Screen.Height = options.Height;
    }

    public bool CloseRequested => false;

    public float BeginFrame()
    {
        Input.BeginFrame();
        return _frameSeconds;
    }

    // Each camera's draw list is built and screen components still lay themselves out and draw,
    // so their faults show in headless runs too; nothing reaches a GPU.
    public void Render(string? screenshotPath)
    {
        var cameras = Camera.RenderOrder;
        for (int i = 0; i < cameras.Count; i++) _drawList.Build(cameras[i]);
        _canvas.BeginFrame();
        ScreenDrawable.DrawAll(_canvas);
    }

    public void Present()
    {
        if (!_paced) return;
        _nextFrameAt += _frameSeconds;
        double wait = _nextFrameAt - _clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) _nextFrameAt = _clock.Elapsed.TotalSeconds; // fell far behind: do not race to catch up
    }

    public void CaptureFinalFrame(string screenshotPath) { }

    public void Dispose()
    {
        TextMetrics.Uninstall(_canvas);
        _canvas.Dispose();
    }
}
