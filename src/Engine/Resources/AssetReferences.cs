namespace Engine;

/// <summary>
/// Resolves the asset references inside templates and data objects ({"$asset": location}).
/// Built-in resources answer by default; the asset package manager installs its own resolver,
/// which falls back to this default.
/// </summary>
public static class AssetReferences
{
    public static Func<string, Type, EngineObject?> Resolver { get; set; } = DefaultResolve;

    public static EngineObject? Resolve(string location, Type type) => Resolver(location, type);

    /// <summary>
    /// Told of each template copy just built, with the assets its fields refer to, so that the
    /// owner of those assets keeps them while the copy lives (see <see cref="SceneObject.WhenTornDown"/>).
    /// </summary>
    public static Action<SceneObject, IReadOnlyList<EngineObject>>? CopyBuilt { get; set; }

    public static EngineObject? DefaultResolve(string location, Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) ? BuiltinResources.Load(location, type) : null;

    [ProcessReset]
    internal static void Reset()
    {
        Resolver = DefaultResolve;
        CopyBuilt = null;
    }
}
