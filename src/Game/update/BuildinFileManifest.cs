using Engine;

namespace Game;

/// <summary>The file names of the package files shipped in the streaming-assets folder; written by the packer.</summary>
public sealed class BuildinFileManifest : DataAsset
{
    public List<string> BuildinFiles = new();
}
