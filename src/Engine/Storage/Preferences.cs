using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value preference store, kept as a JSON file in the user's data folder. It loads on
/// first use or on <see cref="Load"/>; a file that cannot be read gives an empty store and a
/// warning naming it, and is moved aside under a name of its own so nothing is lost. Writes go to a
/// temporary file that replaces the old one, so a crash never leaves half a file. Values the
/// store has no getter for (true, null, a list, a number beyond a float) are kept as they were
/// written and saved back unchanged.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    static Dictionary<string, object>? s_values;
    static bool s_dirty;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    static Dictionary<string, object> Values => s_values ??= Read();

    /// <summary>Reads the file now, if it was not read yet: a program does so at start, so a damaged file is reported then.</summary>
    public static void Load() => _ = Values;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>JSON has no NaN or infinity, so the store cannot keep them.</summary>
    public static void SetFloat(string key, float value) =>
        Set(key, float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"The preference \"{key}\" must be a finite number."));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        s_dirty = true;
    }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        s_dirty = true;
    }

    /// <summary>Writes the store to disk now (nothing happens when nothing changed).</summary>
    public static void Save()
    {
        if (!s_dirty || s_values is null) return;
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case string s: writer.WriteString(key, s); break;
                    case int i: writer.WriteNumber(key, i); break;
                    case float f: writer.WriteNumber(key, f); break;
                    case KeptJson kept:
                        writer.WritePropertyName(key);
                        writer.WriteRawValue(kept.Text, skipInputValidation: true);
                        break;
                }
            }
            writer.WriteEndObject();
        }
        File.Move(temp, path, overwrite: true);
        s_dirty = false;
    }

    static Dictionary<string, object> Read()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): values[p.Name] = i; break;
                    case JsonValueKind.Number when p.Value.TryGetSingle(out var f) && float.IsFinite(f): values[p.Name] = f; break;
                    default: values[p.Name] = new KeptJson(p.Value.GetRawText()); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            var kept = MoveAside(path);
            Log.Warning($"Preferences file {path} could not be read ({e.Message}); starting with empty preferences. "
                + (kept is null ? "It could not be moved aside; the next save replaces it." : $"The damaged file is kept as {kept}."));
            values.Clear();
        }
        return values;
    }

    /// <summary>
    /// Renames the unreadable file to "….unreadable" (or "….unreadable.2", … when an earlier one
    /// is kept there), so the next save does not replace it; null when it cannot be moved.
    /// </summary>
    static string? MoveAside(string path)
    {
        var kept = path + ".unreadable";
        for (int n = 2; File.Exists(kept) || Directory.Exists(kept); n++) kept = $"{path}.unreadable.{n}";
        try
        {
            File.Move(path, kept);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A value of the file that no getter reads, as its JSON text.</summary>
    sealed record KeptJson(string Text);

    /// <summary>Forgets the loaded store; the next use reads the file again.</summary>
    [ProcessReset]
    internal static void Reset()
    {
        s_values = null;
        s_dirty = false;
    }
}
