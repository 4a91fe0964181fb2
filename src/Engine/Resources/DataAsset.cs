namespace Engine;

/// <summary>
/// A serialised data object: a subclass with public fields, stored as JSON (".asset") whose
/// members name the fields. Loaded through <see cref="BuiltinResources"/> or an asset package.
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base("Data") { }
}
