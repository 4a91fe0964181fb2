using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The loop's backend in a resizable raylib window: reads input and window state before the
/// frame, draws the world (each camera clearing as it says) and then the screen components,
/// plays the audio sources, and paces frames to <see cref="Application.TargetFrameRate"/>.
/// </summary>
internal sealed class WindowBackend : IFrameBackend
{
    const int MinWidth = 320, MinHeight = 180;

    // How often input is polled while a frame waits for its time.
    const double PollSeconds = 0.002;

    readonly WindowInput _input = new();
    readonly Stopwatch _clock = new();
    readonly Action<int> _onTargetFrameRateChanged;
    readonly TextFont _font;
    readonly TextureCache _textures;
    readonly RaylibCanvas _canvas;
    readonly WorldRenderer _world;
    readonly RaylibAudio _audio;
    double _lastFrameStart = -1;
    double _nextFrameAt;
    int _appliedFrameRate;
    bool _closed;

    public WindowBackend(DesktopOptions options)
    {
        RequireDisplay();
        RaylibLog.Install();
        // Always run: raylib would otherwise stop the loop while the window is minimised, waiting
        // for events, and the game would neither hear of the pause nor keep its connections.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title.Length > 0 ? options.Title : Application.ProductName);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL driver); run with --headless instead.");
        try
        {
            // Escape belongs to the game; the window closes only from its close button.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            // Frames are paced here, not by raylib, so that input is polled while they wait.
            Raylib.SetTargetFPS(0);
            _font = TextFont.LoadFromFolder(options.FontFolderOrDefault, uploadTexture: true);
            _textures = new TextureCache();
            _canvas = new RaylibCanvas(_font, _textures);
            _world = new WorldRenderer(_textures, options.ShaderFolderOrDefault);
            _audio = new RaylibAudio();
        }
        catch
        {
            _audio?.Dispose();
            _textures?.Dispose();
            _font?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        // Layout anywhere in the frame measures with the font the window draws with.
        TextMetrics.Current = _canvas;
        // Copied text goes to the desktop's clipboard while the window is open.
        Clipboard.Backend = new RaylibClipboard();
        // Raised wherever the game sets the rate; a change from another thread is picked up next frame.
        _onTargetFrameRateChanged = _ => { if (MainThread.IsMainThread) ApplyPacing(); };
        Application.TargetFrameRateChanged += _onTargetFrameRateChanged;
        // The sources' states of a frame are final after its updates.
        FrameLoop.AddSystem(_audio, FramePhase.EndOfFrame);
        UpdateScreenSize();
        ApplyPacing();
        _clock.Start();
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public float BeginFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        // The first frame has no previous one to measure from; it counts as one nominal frame.
        float seconds = _lastFrameStart < 0 ? 1f / _appliedFrameRate : (float)(now - _lastFrameStart);
        if (_lastFrameStart < 0) _nextFrameAt = now; // frames are due from here on, not from the window's opening
        _lastFrameStart = now;

        UpdateScreenSize();
        Application.SetFocused(Raylib.IsWindowFocused());
        Application.SetPaused(Raylib.IsWindowMinimized());
        ApplyPacing();
        _input.Poll();
        return seconds;
    }

    public void Render(string? screenshotPath)
    {
        Raylib.BeginDrawing();
        _world.Draw();
        _canvas.BeginFrame();
        ScreenDrawable.DrawAll(_canvas);
        _canvas.EndFrame();
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
    }

    public void Present()
    {
        Raylib.EndDrawing(); // swaps, then polls input once
        _input.Collect();
        WaitForNextFrame();
    }

    /// <summary>
    /// Waits until the next frame is due at the applied rate, polling input every few
    /// milliseconds: raylib keeps only the state of its last poll, so a click or key tap that
    /// began and ended within one long wait would be lost.
    /// </summary>
    void WaitForNextFrame()
    {
        _nextFrameAt += 1.0 / _appliedFrameRate;
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _nextFrameAt > 0.25) _nextFrameAt = now; // fell far behind: do not race to catch up
        while (now < _nextFrameAt)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(Math.Min(_nextFrameAt - now, PollSeconds) * 1000)));
            Raylib.PollInputEvents();
            _input.Collect();
            now = _clock.Elapsed.TotalSeconds;
        }
    }

    public void CaptureFinalFrame(string screenshotPath)
    {
        Render(screenshotPath);
        Present();
    }

    static void SaveScreenshot(string path)
    {
        // Draw what is still batched, then read the back buffer before it is swapped away.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            png = RaylibImageCodec.ExportPng(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, png);
        Log.Info($"Screenshot saved to {path}");
    }

    void UpdateScreenSize()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // A minimised window may report no area (Windows does); the game keeps the size it had.
        if (width <= 0 || height <= 0) return;
        Screen.Width = width;
        Screen.Height = height;
    }

    void ApplyPacing()
    {
        if (_closed) return;
        int fps = FramePacing.FramesPerSecond(Application.TargetFrameRate, Application.IsFocused, Application.IsPaused, Application.RunInBackground);
        _appliedFrameRate = fps;
    }

    static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        throw new InvalidOperationException(
            "No display to open the window on (DISPLAY is not set). Run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24\" <command>.");
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Application.TargetFrameRateChanged -= _onTargetFrameRateChanged;
        if (Clipboard.Backend is RaylibClipboard) Clipboard.Backend = new InMemoryClipboard();
        FrameLoop.RemoveSystem(_audio);
        _audio.Dispose();
        _world.Dispose();
        TextMetrics.Uninstall(_canvas);
        _canvas.Unload();
        _textures.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
    }
}
