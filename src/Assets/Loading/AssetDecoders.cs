using Engine;
using System.Text.Json;

namespace Assets;

/// <summary>
/// How bundle entries become asset objects, by requested type: raw bytes (<see cref="TextAsset"/>),
/// images (<see cref="Texture2D"/>), object templates (".prefab", <see cref="ObjectTemplate"/>),
/// navigation data (files named "NavMesh.asset", <see cref="NavigationData"/>), meshes (glTF
/// binary ".glb", <see cref="Mesh"/>, or the whole model with its nodes, skins and clips as a
/// <see cref="ModelFile"/>), materials (".mat" JSON, <see cref="Material"/>), shaders
/// (".shader" JSON, <see cref="Shader"/>), audio clips (".wav", ".ogg", <see cref="AudioClip"/>)
/// and data objects (".asset" JSON, any <see cref="DataAsset"/> subclass) are built in. Later
/// layers register their own types (UI package bytes...). A load without a specific type
/// picks one by the location's extension.
/// </summary>
public static class AssetDecoders
{
    static readonly object s_lock = new();
    static readonly Dictionary<Type, AssetDecoder> s_byType = new();
    static readonly Dictionary<string, Type> s_byExtension = new(StringComparer.OrdinalIgnoreCase);

    static AssetDecoders() => Reset();

    /// <summary>Back to the built-in decoders: the layers above register theirs again when they start.</summary>
    [ProcessReset]
    static void Reset()
    {
        lock (s_lock)
        {
            s_byType.Clear();
            s_byType[typeof(TextAsset)] = (bytes, location, _) => new TextAsset(bytes, NameOf(location));
            s_byType[typeof(Texture2D)] = (bytes, location, _) => Texture2D.Decode(bytes, NameOf(location));
            s_byType[typeof(ObjectTemplate)] = (bytes, location, _) => ObjectTemplate.Parse(bytes, NameOf(location));
            s_byType[typeof(NavigationData)] = (bytes, location, _) => NavigationData.Read(bytes, NameOf(location));
            s_byType[typeof(Mesh)] = (bytes, location, _) => Mesh.FromGlb(bytes, NameOf(location));
            s_byType[typeof(ModelFile)] = (bytes, location, _) => ModelFile.FromGlb(bytes, NameOf(location));
            s_byType[typeof(Material)] = (bytes, location, _) => Material.Parse(bytes, NameOf(location));
            s_byType[typeof(Shader)] = (bytes, location, _) => Shader.Parse(bytes, NameOf(location));
            s_byType[typeof(DataAsset)] = DecodeData;
            s_byType[typeof(AudioClip)] = (bytes, location, _) => AudioClip.FromFile(bytes, NameOf(location));
            s_byExtension.Clear();
            s_byExtension[".prefab"] = typeof(ObjectTemplate);
            s_byExtension[".png"] = typeof(Texture2D);
            s_byExtension[".jpg"] = typeof(Texture2D);
            s_byExtension[".jpeg"] = typeof(Texture2D);
            s_byExtension[".glb"] = typeof(Mesh);
            s_byExtension[".mat"] = typeof(Material);
            s_byExtension[".shader"] = typeof(Shader);
            s_byExtension[".wav"] = typeof(AudioClip);
            s_byExtension[".ogg"] = typeof(AudioClip);
        }
    }

    /// <summary>Decodes the type and its subclasses (unless a subclass has its own decoder).</summary>
    public static void Register(Type type, AssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(decoder);
        if (!typeof(EngineObject).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an engine object.", nameof(type));
        lock (s_lock) s_byType[type] = decoder;
    }

    /// <summary>The type that a load without a specific type gives for files with this extension (".wav").</summary>
    public static void RegisterExtension(string extension, Type type)
    {
        lock (s_lock) s_byExtension[extension] = type;
    }

    /// <summary>The type a load of the location produces when the caller asks for any engine object.</summary>
    public static Type ResolveType(string location, Type requested)
    {
        if (requested != typeof(EngineObject) && requested != typeof(object)) return requested;
        return IsDefaultType(location, out var type) ? type : typeof(TextAsset);
    }

    /// <summary>The type's own decoder, or that of its nearest base type; null when none can decode it.</summary>
    public static AssetDecoder? Find(Type type)
    {
        lock (s_lock)
        {
            for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
                if (s_byType.TryGetValue(t, out var decoder)) return decoder;
        }
        return null;
    }

    public static bool IsDefaultType(string location, out Type type)
    {
        // Navigation data shares ".asset" with the JSON data objects; its file name tells it apart.
        if (location.EndsWith("/" + NavigationData.FileName, StringComparison.OrdinalIgnoreCase) || location.Equals(NavigationData.FileName, StringComparison.OrdinalIgnoreCase))
        {
            type = typeof(NavigationData);
            return true;
        }
        lock (s_lock) return s_byExtension.TryGetValue(Path.GetExtension(location), out type!);
    }

    static string NameOf(string location) => Path.GetFileNameWithoutExtension(location);

    [ThreadStatic, NotProcessState("set only while a decode runs on that thread")]
    static Action<EngineObject>? t_made;

    /// <summary>
    /// Decodes with <paramref name="made"/> told of a data object as soon as it exists, before its
    /// fields are read: data objects that refer to each other (or to themselves) then find it
    /// instead of decoding it again without end.
    /// </summary>
    public static EngineObject Decode(AssetDecoder decoder, byte[] bytes, string location, Type type, Action<EngineObject> made)
    {
        var outer = t_made;
        t_made = made;
        try
        {
            return decoder(bytes, location, type);
        }
        finally
        {
            t_made = outer;
        }
    }

    /// <summary>Tells the decode in progress that its object exists; nested decodes set their own listener.</summary>
    static void Made(EngineObject asset)
    {
        var made = t_made;
        t_made = null;
        made?.Invoke(asset);
    }

    static EngineObject DecodeData(byte[] bytes, string location, Type type)
    {
        if (type.IsAbstract) throw new InvalidDataException($"{location}: ask for a concrete data type, not {type.Name}");
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = NameOf(location);
        // The JSON reader leaves names and strings undecoded until they are used; bytes that are
        // not UTF-8 would fail later, half-way through the fields, with a decoder's message.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new InvalidDataException($"{location} is not UTF-8 text");
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{location} holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of {type.Name}'s fields");
        Made(asset);
        FieldValues.Apply(asset, doc.RootElement, context: null);
        return asset;
    }
}
