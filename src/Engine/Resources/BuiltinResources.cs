using System.Text.Json;

namespace Engine;

/// <summary>
/// Resources built into the program, looked up by path without extension under
/// <see cref="Application.BuiltinResourcesPath"/>: ".prefab" object templates, ".png"/".jpg"
/// textures, ".asset" data objects, ".glb" models and meshes, and text or bytes files. Loaded assets are cached until
/// unloaded. Paths may not leave the resources folder.
/// </summary>
public static class BuiltinResources
{
    static readonly Dictionary<(string, Type), EngineObject> s_cache = new();

    static readonly string[] TemplateExtensions = [".prefab"];
    static readonly string[] TextureExtensions = [".png", ".jpg", ".jpeg"];
    static readonly string[] DataExtensions = [".asset"];
    static readonly string[] ModelExtensions = [".glb"];
    static readonly string[] TextExtensions = ["", ".txt", ".json", ".bytes", ".lua", ".xml", ".csv"];

    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    public static EngineObject? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (s_cache.TryGetValue((path, type), out var cached) && cached.IsAlive) return cached;
        var file = FindFile(path, ExtensionsFor(type));
        if (file is null) return null;
        var name = Path.GetFileNameWithoutExtension(path);
        EngineObject asset = type switch
        {
            _ when type == typeof(ObjectTemplate) => ObjectTemplate.Parse(File.ReadAllBytes(file), name),
            _ when type == typeof(Texture2D) => Texture2D.Decode(File.ReadAllBytes(file), name),
            _ when type == typeof(TextAsset) => new TextAsset(File.ReadAllBytes(file), name),
            _ when type == typeof(ModelFile) => ModelFile.FromGlb(File.ReadAllBytes(file), name),
            _ when type == typeof(Mesh) => Mesh.FromGlb(File.ReadAllBytes(file), name),
            _ when typeof(DataAsset).IsAssignableFrom(type) => LoadData(file, (path, type), name),
            _ => throw new NotSupportedException($"Built-in resources of type {type.Name} are not supported."),
        };
        s_cache[(path, type)] = asset;
        return asset;
    }

    /// <summary>Whether a resource of that type exists at the path.</summary>
    public static bool Exists(string path, Type type) => FindFile(path, ExtensionsFor(type)) is not null;

    public static void Unload(EngineObject asset)
    {
        foreach (var key in s_cache.Where(p => p.Value == asset).Select(p => p.Key).ToList()) s_cache.Remove(key);
        EngineObject.DestroyNow(asset);
    }

    static string[] ExtensionsFor(Type type) =>
        type == typeof(ObjectTemplate) ? TemplateExtensions
        : type == typeof(Texture2D) ? TextureExtensions
        : typeof(DataAsset).IsAssignableFrom(type) ? DataExtensions
        : type == typeof(ModelFile) || type == typeof(Mesh) ? ModelExtensions
        : TextExtensions;

    static string? FindFile(string path, string[] extensions)
    {
        var root = Path.GetFullPath(Application.BuiltinResourcesPath);
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    static EngineObject LoadData(string file, (string Path, Type Type) key, string name)
    {
        var asset = (DataAsset)Activator.CreateInstance(key.Type, nonPublic: true)!;
        asset.Name = name;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        // Cached before its fields are read, so that data objects referring to each other (or to
        // themselves) get this object instead of loading it again without end.
        s_cache[key] = asset;
        try
        {
            FieldValues.Apply(asset, doc.RootElement, context: null);
        }
        catch
        {
            s_cache.Remove(key);
            throw;
        }
        return asset;
    }

    [ProcessReset]
    internal static void Reset() => s_cache.Clear();
}
