namespace Engine.Desktop;

/// <summary>
/// What the loop of <see cref="DesktopHost"/> needs from a window (or from no window): input
/// before the frame, drawing and presenting after it.
/// </summary>
internal interface IFrameBackend : IDisposable
{
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads the platform's input into <see cref="Input"/> and returns the time of this frame in seconds.</summary>
    float BeginFrame();

    /// <summary>Draws the current state; when <paramref name="screenshotPath"/> is set, saves the drawn picture there first.</summary>
    void Render(string? screenshotPath);

    /// <summary>Shows what <see cref="Render"/> drew and waits for the frame pacing.</summary>
    void Present();

    /// <summary>Draws the final state once more, without a frame, to save it to a file.</summary>
    void CaptureFinalFrame(string screenshotPath);
}
