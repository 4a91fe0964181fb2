namespace Engine.Desktop;

/// <summary>The frame rate the window aims for.</summary>
internal static class FramePacing
{
    /// <summary>Used while the game leaves the rate to the backend (<see cref="Application.TargetFrameRate"/> -1).</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// In the background, unless the game asked to run there, frames still run (connections and
    /// downloads keep going) but slowly, to spare the machine.
    /// </summary>
    public const int BackgroundFrameRate = 10;

    public static int FramesPerSecond(int targetFrameRate, bool focused, bool paused, bool runInBackground)
    {
        int fps = targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;
        if (!runInBackground && (!focused || paused)) fps = Math.Min(fps, BackgroundFrameRate);
        return fps;
    }
}
