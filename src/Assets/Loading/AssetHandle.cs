using Engine;
namespace Assets;

/// <summary>
/// The token of one asset load. Await it or yield it; once done it is valid when the load
/// produced the asset, and gives the asset object until it is released. Releasing gives the
/// load back: the package may unload the asset when no handle holds it.
/// </summary>
public sealed class AssetHandle : PackageOperation
{
    readonly AssetPackage _package;
    LoadedAsset? _asset;
    bool _released;

    internal AssetHandle(AssetPackage package, string location, Type assetType)
    {
        _package = package;
        Location = location;
        AssetType = assetType;
    }

    public string Location { get; }

    /// <summary>The type the asset was asked for.</summary>
    public Type AssetType { get; }

    /// <summary>False once released, or when the load failed.</summary>
    public bool IsValid => !_released && Status != OperationStatus.Failed;

    /// <summary>The loaded asset; null while loading, after a failure and after release.</summary>
    public EngineObject? AssetObject => _released ? null : _asset?.Asset;

    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// <summary>Gives the load back; later calls do nothing.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        if (_asset is not null) _package.ReleaseLoad(_asset);
        _asset = null;
    }

    internal bool IsReleased => _released;

    /// <summary>Main thread. The caller has already counted this handle on the asset.</summary>
    internal void Resolve(LoadedAsset asset)
    {
        _asset = asset;
        Succeed();
    }

    internal void Reject(FailureKind kind, string error) => Fail(kind, error);

    internal void Reject(OperationFailure failure) => Fail(failure);

    public override string ToString() => $"{Location} ({Status})";
}
