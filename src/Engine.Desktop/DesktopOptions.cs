namespace Engine.Desktop;

/// <summary>How <see cref="DesktopHost.Run"/> runs the frame loop: in a window or headless, for how long, and what it captures.</summary>
public sealed class DesktopOptions
{
    /// <summary>Width of the window's drawing area in pixels (in headless mode: of the pretend screen).</summary>
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>The window title; empty means <see cref="Application.ProductName"/>.</summary>
    public string Title { get; set; } = "";

    /// <summary>Run with no window and no GL: fixed frame time, no input, as fast as possible.</summary>
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>
    /// Headless frames wait out their fixed frame time in real time, so that network and disk
    /// work keeps pace with game time as in a window. Off: frames run back to back.
    /// </summary>
    public bool PaceHeadless { get; set; }

    /// <summary>Frame time of the headless loop, so runs are deterministic.</summary>
    public float FixedFrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Where to save a PNG of the window's contents; null takes none.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Take the screenshot after this frame has been drawn; null (or a frame the run never
    /// reaches) takes it when the loop ends.
    /// </summary>
    public int? ScreenshotAfterFrames { get; set; }

    /// <summary>Folder holding the text fonts; null means the "Fonts" folder beside the program.</summary>
    public string? FontFolder { get; set; }

    /// <summary>Folder holding the built-in GLSL shaders; null means the "Shaders" folder beside the program.</summary>
    public string? ShaderFolder { get; set; }

    internal void Validate()
    {
        if (Width <= 0 || Height <= 0) throw new ArgumentOutOfRangeException(nameof(Width), $"The window size must be positive, not {Width}x{Height}.");
        if (MaxFrames is < 1) throw new ArgumentOutOfRangeException(nameof(MaxFrames), MaxFrames, "The frame limit must be 1 or more.");
        if (ScreenshotAfterFrames is < 1) throw new ArgumentOutOfRangeException(nameof(ScreenshotAfterFrames), ScreenshotAfterFrames, "The screenshot frame must be 1 or more.");
        if (!(FixedFrameSeconds > 0) || float.IsInfinity(FixedFrameSeconds)) throw new ArgumentOutOfRangeException(nameof(FixedFrameSeconds), FixedFrameSeconds, "The fixed frame time must be a positive number of seconds.");
    }

    internal string FontFolderOrDefault => FontFolder ?? Path.Combine(AppContext.BaseDirectory, "Fonts");

    internal string ShaderFolderOrDefault => ShaderFolder ?? Path.Combine(AppContext.BaseDirectory, "Shaders");
}
