
namespace Engine.Desktop;

/// <summary>
/// Runs the engine's frame loop in a desktop window, or headless. Each frame: input, then
/// <see cref="FrameLoop.Tick"/>, then drawing, then presenting. The loop ends when the window
/// closes, the game calls <see cref="Application.Quit"/>, or the frame limit is reached.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window (or the headless twin), builds the scene on the loop thread and runs
    /// frames until the loop ends. Returns the number of frames run.
    /// </summary>
    public static int Run(DesktopOptions options, Action buildScene)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(buildScene);
        options.Validate();

        MainThread.Adopt();
        InstallImageCodec();
        string? screenshot = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        if (screenshot is not null && options.Headless)
        {
            Log.Warning("A screenshot needs a window; it is not taken in headless mode.");
            screenshot = null;
        }

        int frames = 0;
        using IFrameBackend backend = options.Headless ? new HeadlessBackend(options) : new WindowBackend(options);
        try
        {
            buildScene();
            while (!backend.CloseRequested && !Application.QuitRequested && !LimitReached(options, frames))
            {
                float seconds = backend.BeginFrame();
                FrameLoop.Tick(seconds);
                frames++;
                bool captureNow = screenshot is not null && frames == options.ScreenshotAfterFrames;
                backend.Render(captureNow ? screenshot : null);
                if (captureNow) screenshot = null;
                backend.Present();
            }
            if (screenshot is not null) backend.CaptureFinalFrame(screenshot);
        }
        finally
        {
            Application.NotifyQuitting();
        }
        return frames;
    }

    /// <summary>
    /// Installs the PNG/JPEG codec as <see cref="ImageCodec.Current"/> without running a loop,
    /// for code that decodes textures while stepping frames by hand (tests, tools). Needs no window.
    /// </summary>
    public static void InstallImageCodec() => ImageCodec.Current = RaylibImageCodec.Instance;

    /// <summary>The PNG/JPEG codec itself, for tools that read and write image files whatever codec the engine has installed.</summary>
    public static IImageCodec FileCodec => RaylibImageCodec.Instance;

    static bool LimitReached(DesktopOptions options, int frames) => options.MaxFrames is int max && frames >= max;
}
