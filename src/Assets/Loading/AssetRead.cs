namespace Assets;

/// <summary>
/// What the background part of a load read: the asset's bytes and, for a template, the bytes
/// of every package asset its references reach (through the templates it refers to as well),
/// by location. The main thread then only decodes.
/// </summary>
internal sealed class AssetRead(byte[] bytes, Dictionary<string, ReferenceRead> references)
{
    public byte[] Bytes { get; } = bytes;

    public Dictionary<string, ReferenceRead> References { get; } = references;
}
