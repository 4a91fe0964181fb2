namespace App;

/// <summary>Checks of the folders and files named on the command line, with reasons a person can act on.</summary>
static class UserFolders
{
    /// <summary>Makes the folder when it is missing and checks it takes files; null when all is well, else why not.</summary>
    public static string? Problem(string folder)
    {
        if (!Directory.Exists(folder))
        {
            if (FileInTheWay(folder) is { } file) return $"{file} is a file, not a folder.";
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"it cannot be made ({e.Message})."; }
        }
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be written ({e.Message}).";
        }
    }

    /// <summary>Null when a file can be written at the path (its folder is made), else why not.</summary>
    public static string? FileProblem(string path)
    {
        if (Directory.Exists(path)) return "that is a folder; give a file name.";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return folder is null ? null : Problem(folder);
    }

    /// <summary>The nearest part of the path that exists, when it is a file.</summary>
    static string? FileInTheWay(string path)
    {
        for (var p = Path.GetFullPath(path); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }
}
