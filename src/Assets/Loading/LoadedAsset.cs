namespace Engine.Assets;

/// <summary>One asset object held by a package, with the number of handles that hold it.</summary>
internal sealed class LoadedAsset(AssetInfo info, Type type, EngineObject asset)
{
    public AssetInfo Info { get; } = info;

    public Type Type { get; } = type;

    public EngineObject Asset { get; } = asset;

    public int Handles;

    /// <summary>Assets this one keeps loaded (a template's asset references).</summary>
    public List<LoadedAsset> Holds { get; } = new();

    /// <summary>How many loaded assets hold this one.</summary>
    public int HeldBy;

    public bool InUse => Handles > 0 || HeldBy > 0;
}
