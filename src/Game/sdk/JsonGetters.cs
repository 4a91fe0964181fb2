using System.Text.Json;

namespace Game;

/// <summary>The typed optional getters of a JSON object, as the adapters read records from the scripts.</summary>
internal static class JsonGetters
{
    /// <summary>The default when missing, a string's text, and the JSON text of any other value (a number gives its digits).</summary>
    public static string String(JsonElement obj, string key, string fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var value)) return fallback;
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
    }

    /// <summary>The value when it is a 32-bit integer; the default otherwise (a 64-bit or floating value included).</summary>
    public static int Int(JsonElement obj, string key, int fallback) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var value)
            && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)
            ? n
            : fallback;
}
