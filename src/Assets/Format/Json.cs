/*
 * Reads members of a parsed JSON object and throws InvalidDataException when one has the wrong
 * type, which PackageManifest.Parse rethrows with the manifest's name.
 */
using System.Text.Json;

namespace Assets;

/// <summary>Strict readers of required members, with messages that name the member.</summary>
internal static class Json
{
    public static string RequiredString(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new InvalidDataException($"\"{name}\" is missing or not a string");

    /// <summary>
    /// TryGetInt64 refuses fractions and numbers beyond the range of long, so 1.5 fails just as a
    /// missing member does.
    /// </summary>
    public static long RequiredLong(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)
            ? n
            : throw new InvalidDataException($"\"{name}\" is missing or not an integer");

    /// <summary>
    /// A missing member and a null one both give an empty array, but a null inside the array
    /// throws.
    /// </summary>
    public static string[] OptionalStrings(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{name}\" is not an array");
        var result = new string[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            result[i++] = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"\"{name}\" holds a value that is not a string");
        return result;
    }

    /// <summary>
    /// The element returned is a view into its JsonDocument, so read it before that document is
    /// disposed.
    /// </summary>
    public static JsonElement RequiredArray(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v
            : throw new InvalidDataException($"\"{name}\" is missing or not an array");
}
