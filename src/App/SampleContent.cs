using Engine;
using Game.Packer;

namespace Game.App;

/// <summary>
/// The content the program serves itself when no content server is configured: the sample
/// content folder shipped beside the program, built with the packer into the user's data
/// folder whenever its sources are newer than the last build.
/// </summary>
static class SampleContent
{
    const string SourceFolder = "content/sample";
    const string OutputFolder = "sample-content";

    /// <summary>The built package tree and its resource version, or null when no sample content ships with the program.</summary>
    public static (string Root, int ResourceVersion)? BuildIfStale(string dataFolder)
    {
        var source = FindSource();
        if (source is null)
        {
            Log.Warning($"No {SourceFolder} beside the program; the embedded content server serves nothing.");
            return null;
        }
        var output = Path.Combine(dataFolder, OutputFolder);
        var settings = ContentBuildSettings.Load(source);
        var stamp = Path.Combine(output, ".built");
        var newestSource = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Max(File.GetLastWriteTimeUtc);
        if (!File.Exists(stamp) || File.GetLastWriteTimeUtc(stamp) < newestSource)
        {
            Log.Info($"Building the sample content from {source} ...");
            var summary = ContentPacker.Build(source, output);
            foreach (var line in summary.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Log.Info(line);
            File.WriteAllText(stamp, summary.PackageVersion);
        }
        return (output, settings.ResourceVersion);
    }

    static string? FindSource()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, SourceFolder);
        if (File.Exists(Path.Combine(beside, ContentBuildSettings.FileName))) return beside;
        // Run from a build tree: the repository's own copy.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, SourceFolder);
            if (File.Exists(Path.Combine(candidate, ContentBuildSettings.FileName))) return candidate;
        }
        return null;
    }
}
