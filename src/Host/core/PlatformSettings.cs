using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game;

/// <summary>The platform settings document fetched at start, with a string lookup by key.</summary>
public static class PlatformSettings
{
    /// <summary>The last parsed settings document; null until the first successful parse.</summary>
    public static JsonNode? jsonData { get; set; }

    /// <summary>Parses the text as the new document and applies it; false (and no change) when it is not JSON.</summary>
    public static bool ParseData(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text ?? "");
        }
        catch (JsonException)
        {
            return false;
        }
        if (node is null) return false;
        jsonData = node;
        UpdateData();
        return true;
    }

    /// <summary>Moves the CDN base URL to "resourceUpdateUrl" when the document gives one.</summary>
    public static void UpdateData()
    {
        var url = Get("resourceUpdateUrl");
        if (!string.IsNullOrEmpty(url)) GameConst.CdnUrl = url;
    }

    /// <summary>A string member's string, another member's JSON text, or "" when missing.</summary>
    public static string Get(string key)
    {
        if (jsonData is not JsonObject o || !o.TryGetPropertyValue(key, out var value) || value is null) return "";
        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
    }

    internal static void Reset() => jsonData = null;
}
