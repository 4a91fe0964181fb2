/*
 * Passes clipboard text through a replaceable backend, in memory by default, with null text turned
 * into an empty string both ways.
 */
namespace Engine;

/// <summary>The system clipboard as the running platform provides it.</summary>
public static class Clipboard
{
    static IClipboardBackend s_backend = new InMemoryClipboard();

    public static IClipboardBackend Backend
    {
        get => s_backend;
        // Null installs a new, empty in-memory clipboard.
        set => s_backend = value ?? new InMemoryClipboard();
    }

    public static string Text
    {
        get => s_backend.GetText() ?? "";
        set => s_backend.SetText(value ?? "");
    }

    [ProcessReset]
    internal static void Reset() => s_backend = new InMemoryClipboard();
}
