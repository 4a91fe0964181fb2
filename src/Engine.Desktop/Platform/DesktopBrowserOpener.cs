using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Opens web pages in the desktop's browser. The URL goes to the system opener as one
/// argument, never through a shell, and only http and https addresses are opened: anything
/// else could start whatever program the desktop binds to that scheme.
/// </summary>
public sealed class DesktopBrowserOpener : IBrowserOpener
{
    public static void Install() => Application.BrowserOpener = new DesktopBrowserOpener();

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Open URL: only http and https addresses are opened, not \"{url}\".");
            return;
        }
        var start = StartInfo(uri.AbsoluteUri);
        using var process = Process.Start(start);
        Log.Info($"Open URL: {uri.AbsoluteUri}");
    }

    static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }
}
