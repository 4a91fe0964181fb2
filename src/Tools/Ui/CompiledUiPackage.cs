namespace Tools;

/// <summary>
/// A compiled UI package: its description and its resource files, each named as it is stored
/// beside the description ("gallery_fui.bytes", "gallery_atlas0.png", "gallery_sound_click.wav").
/// </summary>
public sealed record CompiledUiPackage(string Name, string FilePrefix, byte[] Description, IReadOnlyList<(string FileName, byte[] Bytes)> Resources)
{
    public string DescriptionFileName => FilePrefix + UI.PackageFormat.DescriptionSuffix + ".bytes";

    /// <summary>The description and the resources, as file names and bytes.</summary>
    public IEnumerable<(string FileName, byte[] Bytes)> Files => Resources.Prepend((DescriptionFileName, Description));

    /// <summary>Writes every file into the folder (made if missing); a file that already holds the bytes is left alone.</summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in Files)
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
        }
    }
}
