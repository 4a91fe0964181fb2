using System.Collections.Frozen;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game;

/// <summary>
/// Hides secrets in SDK texts before they reach the log (the console and the log file on disk):
/// the values of JSON members such as "sign" or "token", at any depth, become "***".
/// Text that is not JSON is logged as it is.
/// </summary>
public static class LogMask
{
    static readonly FrozenSet<string> s_secretNames = new[]
    {
        "sign", "signature", "token", "accessToken", "access_token", "refreshToken", "refresh_token",
        "password", "pwd", "passwd", "session", "sessionId", "session_id", "ticket", "secret", "appKey", "app_key",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Json(string? text)
    {
        if (string.IsNullOrEmpty(text) || !MayHoldSecret(text)) return text ?? "";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return text;
        }
        if (root is null || !Mask(root)) return text;
        return root.ToJsonString(s_json);
    }

    // Cheap test first, so ordinary texts are never parsed.
    static bool MayHoldSecret(string text)
    {
        foreach (var name in s_secretNames)
            if (text.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static bool Mask(JsonNode node)
    {
        bool changed = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, value) in obj.ToList())
                {
                    if (value is null) continue;
                    if (s_secretNames.Contains(name) && value is JsonValue)
                    {
                        obj[name] = "***";
                        changed = true;
                    }
                    else changed |= Mask(value);
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                    if (item is not null) changed |= Mask(item);
                break;
        }
        return changed;
    }
}
