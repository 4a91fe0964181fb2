namespace Engine.Desktop.Headless;

/// <summary>
/// The loop's backend with no window and no GL: every frame lasts the fixed frame time, input
/// stays empty, and screen components draw onto a canvas that only measures. Frames run back
/// to back, as fast as the machine allows.
/// </summary>
internal sealed class HeadlessBackend : IFrameBackend
{
    readonly float _frameSeconds;
    readonly HeadlessCanvas _canvas = new();

    public HeadlessBackend(DesktopOptions options)
    {
        _frameSeconds = options.FixedFrameSeconds;
        Screen.Width = options.Width;
        Screen.Height = options.Height;
    }

    public bool CloseRequested => false;

    public float BeginFrame()
    {
        Input.BeginFrame();
        return _frameSeconds;
    }

    // Screen components still lay themselves out and draw, so their faults show in headless runs too.
    public void Render(string? screenshotPath) => ScreenDrawable.DrawAll(_canvas);

    public void Present() { }

    public void CaptureFinalFrame(string screenshotPath) { }

    public void Dispose() { }
}
