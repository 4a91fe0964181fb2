using Engine;
using System.Text.Json;

namespace Assets;

/// <summary>
/// The package assets a template refers to: every <c>{"$asset": location}</c> in its JSON and,
/// through the templates among them, what those refer to in turn.
/// </summary>
internal static class TemplateReferences
{
    static readonly JsonDocumentOptions TemplateJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The location of every asset reference inside the element, in document order, repeats included.</summary>
    public static IEnumerable<string> Of(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String) yield return a.GetString()!;
                foreach (var p in element.EnumerateObject())
                    foreach (var r in Of(p.Value)) yield return r;
                break;
            case JsonValueKind.Array:
                foreach (var e in element.EnumerateArray())
                    foreach (var r in Of(e)) yield return r;
                break;
        }
    }

    /// <summary>
    /// The locations an object of the template names as its "model" ({"model": {"$asset": …}}):
    /// glTF files read as <see cref="ModelFile"/>s, not as the mesh their extension loads as.
    /// </summary>
    public static HashSet<string> ModelsOf(JsonElement element)
    {
        var models = new HashSet<string>(StringComparer.Ordinal);
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    if (e.TryGetProperty("model", out var m) && m.ValueKind == JsonValueKind.Object && m.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String)
                        models.Add(a.GetString()!);
                    foreach (var p in e.EnumerateObject()) Walk(p.Value);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Walk(item);
                    break;
            }
        }
        Walk(element);
        return models;
    }

    /// <summary>The distinct locations a template's JSON refers to; none when it does not parse.</summary>
    public static List<string> Of(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, TemplateJson);
            return Of(doc.RootElement).Distinct(StringComparer.Ordinal).ToList();
        }
        catch (JsonException)
        {
            // The template's decoder reports what is wrong with it.
            return [];
        }
    }

    /// <summary>
    /// Reads every asset of the manifest that the template's references reach, following the
    /// templates among them, each location once (<paramref name="seen"/> holds those already
    /// visited, so references that lead back end there). A read that fails is kept with its error.
    /// </summary>
    public static async Task ReadReachableAsync(PackageManifest manifest, byte[] template, Func<AssetInfo, Task<byte[]>> read, Dictionary<string, ReferenceRead> into, HashSet<string> seen)
    {
        foreach (var location in Of(template))
        {
            if (!seen.Add(location) || manifest.FindAsset(location) is not { } info) continue;
            byte[] bytes;
            try
            {
                bytes = await read(info).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                into[location] = new ReferenceRead(null, e.Message);
                continue;
            }
            into[location] = new ReferenceRead(bytes, null);
            if (AssetDecoders.IsDefaultType(location, out var type) && type == typeof(ObjectTemplate))
                await ReadReachableAsync(manifest, bytes, read, into, seen).ConfigureAwait(false);
        }
    }
}
