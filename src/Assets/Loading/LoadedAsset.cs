using Engine;
namespace Assets;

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

    /// <summary>How many live template copies refer to this one.</summary>
    public int Copies;

    /// <summary>
    /// A template's references that did not load with it (their type is known only when a copy
    /// is built, or they failed), as its load read them: building a copy then reads nothing.
    /// </summary>
    public Dictionary<string, ReferenceRead>? UnheldReferences;

    public bool InUse => Handles > 0 || HeldBy > 0 || Copies > 0;
}
