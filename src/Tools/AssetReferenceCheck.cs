using System.Text.Json;

namespace Tools;

/// <summary>
/// Templates (".prefab") and materials (".mat") refer to other assets by location
/// ({"$asset": "Assets/..."}). A reference to a location that no bundle of the build holds would
/// leave a block without its ground or a prop without its picture on every device, so it stops
/// the build here, naming the file and the location. Locations outside "Assets/" are the
/// program's built-in resources and are not checked.
/// </summary>
static class AssetReferenceCheck
{
    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <param name="files">The packed files, relative to <paramref name="sourceFolder"/>, with the location each one is stored at.</param>
    public static void Run(string sourceFolder, IReadOnlyList<(string File, string Location)> files)
    {
        var locations = files.Select(f => f.Location).ToHashSet(StringComparer.Ordinal);
        foreach (var (file, _) in files)
        {
            if (!file.EndsWith(".prefab", StringComparison.Ordinal) && !file.EndsWith(".mat", StringComparison.Ordinal)) continue;
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(sourceFolder, file)), Json);
            }
            catch (JsonException e)
            {
                throw new PackerException($"{file} is not valid JSON: {e.Message}");
            }
            using (doc)
            {
                foreach (var location in References(doc.RootElement))
                    if (location.StartsWith("Assets/", StringComparison.Ordinal) && !locations.Contains(location))
                        throw new PackerException($"{file} refers to {location}, which no bundle of the build holds.");
            }
        }
    }

    static IEnumerable<string> References(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String) yield return a.GetString()!;
                foreach (var member in element.EnumerateObject())
                    foreach (var r in References(member.Value)) yield return r;
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    foreach (var r in References(item)) yield return r;
                break;
        }
    }
}
