namespace Engine;

/// <summary>Where clipboard text goes; the window backend installs the desktop's own.</summary>
public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the process, for headless runs and tests.</summary>
public sealed class InMemoryClipboard : IClipboardBackend
{
    string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text;
}

/// <summary>The system clipboard as the running platform provides it.</summary>
public static class Clipboard
{
    static IClipboardBackend s_backend = new InMemoryClipboard();

    public static IClipboardBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? new InMemoryClipboard();
    }

    public static string Text
    {
        get => s_backend.GetText() ?? "";
        set => s_backend.SetText(value ?? "");
    }

    internal static void Reset() => s_backend = new InMemoryClipboard();
}
