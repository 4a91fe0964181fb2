using Assets;
using Engine;

namespace Game.Tests;

/// <summary>
/// Assets of the sample content read straight from content/sample (no packing): a location
/// "Assets/Res/X" is the file content/sample/Res/X, decoded by the package manager's decoders
/// and kept for the test. Installed as the resolver of template references, so templates made
/// from these files find the assets they name.
/// </summary>
public sealed class SampleFiles
{
    readonly Dictionary<(string, Type), EngineObject> _loaded = new();

    public static SampleFiles Install()
    {
        DesktopImageCodec.Install();
        var files = new SampleFiles();
        AssetReferences.Resolver = (location, type) => files.TryLoad(location, type);
        return files;
    }

    public static string PathOf(string location)
    {
        const string prefix = "Assets/Res/";
        if (!location.StartsWith(prefix, StringComparison.Ordinal)) throw new ArgumentException($"{location} is not a sample content location.");
        return Path.Combine(RepoPaths.SampleContent, "Res", location[prefix.Length..]);
    }

    public T Load<T>(string location) where T : EngineObject =>
        (T)(TryLoad(location, typeof(T)) ?? throw new FileNotFoundException($"The sample content has no {location}."));

    EngineObject? TryLoad(string location, Type type)
    {
        if (type == typeof(EngineObject)) AssetDecoders.IsDefaultType(location, out type);
        if (_loaded.TryGetValue((location, type), out var cached) && cached.IsAlive) return cached;
        var file = PathOf(location);
        if (!File.Exists(file)) return null;
        var decoder = AssetDecoders.Find(type) ?? throw new NotSupportedException($"No decoder for {type.Name}.");
        var asset = decoder(File.ReadAllBytes(file), location, type);
        _loaded[(location, type)] = asset;
        return asset;
    }

    /// <summary>A copy of a sample template, under <paramref name="parent"/> or at the top of the scene.</summary>
    public SceneObject Instantiate(string location, Transform? parent = null) => Load<ObjectTemplate>(location).Instantiate(parent);
}

/// <summary>The desktop image codec, for decoding the sample's pictures without a window.</summary>
public static class DesktopImageCodec
{
    public static void Install() => Engine.Desktop.DesktopHost.InstallImageCodec();
}
