/*
 * Process-wide slot for the image codec: a backend sets it, a process reset empties it.
 */
namespace Engine;

public static class ImageCodec
{
    static IImageCodec? s_current;

    public static IImageCodec Current
    {
        // Throws rather than returning null, so test IsInstalled first where a codec is optional.
        get => s_current ?? throw new InvalidOperationException("No image codec is installed; the desktop or headless backend installs one.");
        set => s_current = value;
    }

    public static bool IsInstalled => s_current is not null;

    /// <summary>The backend installs its codec each time it starts.</summary>
    [ProcessReset]
    static void Reset() => s_current = null;
}
