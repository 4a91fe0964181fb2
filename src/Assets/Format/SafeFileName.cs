namespace Assets;

/// <summary>
/// Names that come from a downloaded manifest or version file become file names in the cache
/// and parts of URLs. Only plain names are accepted: one path segment of letters, digits,
/// '.', '_' and '-', not starting with '.', so nothing can climb out of the cache folder or
/// reach another path on the server.
/// </summary>
public static class SafeFileName
{
    public const int MaxLength = 128;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.') return false;
        foreach (var c in name)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// The path of a named file in a folder given as a full path ending in a separator (as a
    /// cache keeps its folders): a plain name holds no separator and is neither "." nor "..", so
    /// the joined path lies inside the folder by construction, and one string is made.
    /// </summary>
    public static string PathInFolder(string fullFolderWithSeparator, string name)
    {
        if (!IsValid(name)) throw new InvalidDataException($"\"{name}\" is not a plain file name.");
        return string.Concat(fullFolderWithSeparator, name);
    }

    /// <summary>A folder as <see cref="PathInFolder"/> takes it: full, ending in the separator.</summary>
    public static string FolderPrefix(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;

    /// <summary>
    /// The full path of a file named by a manifest inside a folder. The name is checked again
    /// here, and the result must lie inside the folder, so a bug elsewhere cannot leak a path.
    /// </summary>
    public static string PathInside(string folder, string name)
    {
        if (!IsValid(name)) throw new InvalidDataException($"\"{name}\" is not a plain file name.");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"\"{name}\" leads outside {root}.");
        return full;
    }
}
