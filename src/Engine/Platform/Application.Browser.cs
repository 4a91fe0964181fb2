namespace Engine;

public static partial class Application
{
    static IBrowserOpener s_browserOpener = new LoggingBrowserOpener();

    /// <summary>The platform's way of opening a URL; headless by default.</summary>
    public static IBrowserOpener BrowserOpener
    {
        get => s_browserOpener;
        set => s_browserOpener = value ?? new LoggingBrowserOpener();
    }

    /// <summary>Asks the platform to show the URL in the system browser; nothing is reported back.</summary>
    public static void OpenInBrowser(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("Open URL: the URL is empty.");
            return;
        }
        try
        {
            s_browserOpener.Open(url);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Warning($"Open URL failed for {url}: {e.Message}");
        }
    }

    [ProcessReset]
    internal static void ResetBrowserOpener() => s_browserOpener = new LoggingBrowserOpener();
}
