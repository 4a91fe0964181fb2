namespace Engine;

/// <summary>Opens a URL in the system's browser. The backend of the running platform installs one.</summary>
public interface IBrowserOpener
{
    void Open(string url);
}
