namespace Engine;

/// <summary>Where no browser exists (headless runs, tests): the request is only logged.</summary>
public sealed class LoggingBrowserOpener : IBrowserOpener
{
    public void Open(string url) => Log.Info($"Open URL (no browser here): {url}");
}
