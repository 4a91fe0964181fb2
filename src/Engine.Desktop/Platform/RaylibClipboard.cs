using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The desktop's own clipboard, through the window; only while the window is open, on the main thread.</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
