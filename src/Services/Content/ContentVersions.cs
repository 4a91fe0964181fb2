using System.Globalization;

namespace Services;

/// <summary>The resource versions a package tree holds: the numbered folders of its "{platform}/{version}/" layout.</summary>
internal static class ContentVersions
{
    /// <summary>The highest version folder of any platform; null when there is no tree or no numbered folder in it.</summary>
    public static int? Newest(string? contentRoot)
    {
        if (contentRoot is null || !Directory.Exists(contentRoot)) return null;
        int? newest = null;
        try
        {
            foreach (var platform in Directory.EnumerateDirectories(contentRoot))
                foreach (var folder in Directory.EnumerateDirectories(platform))
                    if (int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version > (newest ?? -1))
                        newest = version;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that vanished or cannot be listed while it is rebuilt holds no version.
        }
        return newest;
    }
}
