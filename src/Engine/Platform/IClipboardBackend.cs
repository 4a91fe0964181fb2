namespace Engine;

/// <summary>Where clipboard text goes; the window backend installs the desktop's own.</summary>
public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}
