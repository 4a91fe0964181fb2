using Engine;
using Lua;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game;

/// <summary>
/// The platform settings document fetched at start, with a string lookup by key. A parsed
/// document may move the CDN base URL ("resourceUpdateUrl").
/// </summary>
public static class PlatformSettings
{
    static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The last document parsed; null until the first success.</summary>
    [LuaExposed]
    public static JsonNode? jsonData;

    [ProcessReset]
    static void Reset() => jsonData = null;

    /// <summary>Takes the text as the new document; text that is not JSON, or is JSON null, leaves the old one.</summary>
    [LuaExposed]
    public static bool ParseData(string text)
    {
        if (text is null) return false;
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
            // Members are read lazily; reading them once here turns a bad document into a parse
            // failure instead of a later surprise in Get: a repeated key, or a name or string
            // holding half a surrogate pair, which JSON can escape but no string can hold
            // (writing the document as Get writes members decodes every name and string).
            if (parsed is JsonObject obj) _ = obj.Count;
            _ = parsed?.ToJsonString(TextOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
        if (parsed is null) return false;
        jsonData = parsed;
        UpdateData();
        return true;
    }

    /// <summary>Moves the CDN base URL to "resourceUpdateUrl" when that is not empty (a JSON null counts as missing).</summary>
    [LuaExposed]
    public static void UpdateData()
    {
        // Get gives a null member as its JSON text "null", which is no URL.
        if (jsonData is JsonObject obj && obj.TryGetPropertyValue("resourceUpdateUrl", out var member) && member is null) return;
        var url = Get("resourceUpdateUrl");
        if (!string.IsNullOrEmpty(url)) GameConst.CdnUrl = url;
    }

    /// <summary>A string member's string, any other member's JSON text; "" when missing or before any document.</summary>
    [LuaExposed]
    public static string Get(string key)
    {
        if (jsonData is not JsonObject obj || key is null || !obj.TryGetPropertyValue(key, out var value)) return "";
        if (value is null) return "null";
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        return value.ToJsonString(TextOptions);
    }
}
