using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game;

/// <summary>
/// Values of the build: the web service hosts, the content public key and the legal notice texts. They ship in
/// "build-settings.json" beside the program; the program's settings file and command line
/// may replace any of them (the embedded local services point the hosts at themselves).
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";

    /// <summary>Base URL of the content delivery network, ending with "/".</summary>
    public string CdnUrl { get; set; } = "https://cdn.game.example/res/";

    /// <summary>The maker's public web API (HTTPS).</summary>
    public string ApiHost { get; set; } = "https://api.game.example";

    /// <summary>The LAN test server (plain HTTP with its own port).</summary>
    public string LanHost { get; set; } = "http://192.168.1.10:8080";

    /// <summary>The maker's privacy-page site.</summary>
    public string PrivacyHost { get; set; } = "http://privacy.game.example";

    /// <summary>
    /// The public key that downloaded content must be signed with (ECDSA P-256; base64
    /// SubjectPublicKeyInfo, as the packer's "--new-signing-key" prints it, or a PEM "PUBLIC KEY"
    /// block). Empty: no downloaded content is accepted. The private key never ships.
    /// </summary>
    public string ContentPublicKey { get; set; } = "";

    /// <summary>Legal notice A: age advisory and playing-time reminder, publisher, operator, rights holders, numbers.</summary>
    public string NoticeTextA { get; set; } = "";

    /// <summary>Filing link A: one line of UI markup linking to the filing authority.</summary>
    public string FilingLinkA { get; set; } = "";

    /// <summary>Legal notice B (the Morvend edition), first and second part, and its filing link.</summary>
    public string NoticeTextB1 { get; set; } = "";
    public string NoticeTextB2 { get; set; } = "";
    public string FilingLinkB { get; set; } = "";

    static BuildSettings? s_current;

    /// <summary>The settings in force: loaded from the file beside the program on first use.</summary>
    public static BuildSettings Current
    {
        get => s_current ??= LoadDefault();
        set => s_current = value;
    }

    static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static readonly PropertyInfo[] s_members = typeof(BuildSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && p.PropertyType == typeof(string)).ToArray();

    /// <summary>The members that are web addresses: a request to one that is not would fail with no word of why.</summary>
    static readonly string[] s_urlMembers = [nameof(CdnUrl), nameof(ApiHost), nameof(LanHost), nameof(PrivacyHost)];

    public static BuildSettings LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>Reads a settings file; a missing file gives the defaults, a broken one a clear error.</summary>
    public static BuildSettings Load(string path)
    {
        var settings = new BuildSettings();
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Log.Warning($"Build settings {path} not found; using built-in defaults.");
            return settings;
        }
        settings.Apply(ReadMembers(path, "Build settings"));
        return settings;
    }

    /// <summary>
    /// Overlays the members present in a JSON file (for example the user's settings file) and
    /// returns their names. The file must exist: it was asked for.
    /// </summary>
    public IReadOnlyList<string> Overlay(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) throw new InvalidDataException($"The settings file {path} does not exist.");
        var members = ReadMembers(path, "The settings file");
        Apply(members);
        return members.Select(m => m.Member.Name).ToList();
    }

    void Apply(List<(PropertyInfo Member, string Value)> members)
    {
        foreach (var (member, value) in members) member.SetValue(this, value);
    }

    /// <summary>
    /// The settings a file names, each a string. Names match in any casing; a name that is no
    /// setting is ignored with a warning, so a misspelt one does not pass unnoticed.
    /// </summary>
    static List<(PropertyInfo Member, string Value)> ReadMembers(string path, string what)
    {
        if (Directory.Exists(path)) throw new InvalidDataException($"{what} {path} is a folder, not a JSON file.");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{what} {path} cannot be read: {e.Message}", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, s_json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{what} {path} must hold a JSON object of settings, not {Kind(doc.RootElement.ValueKind)}.");
            var members = new List<(PropertyInfo, string)>();
            foreach (var item in doc.RootElement.EnumerateObject())
            {
                var member = s_members.FirstOrDefault(p => string.Equals(p.Name, item.Name, StringComparison.OrdinalIgnoreCase));
                if (member is null)
                {
                    Log.Warning($"{what} {path}: \"{item.Name}\" is not a setting; it is ignored.");
                    continue;
                }
                if (item.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{what} {path}: \"{item.Name}\" must be a string, not {Kind(item.Value.ValueKind)}.");
                var value = item.Value.GetString()!;
                if (s_urlMembers.Contains(member.Name) && !IsWebUrl(value))
                    throw new InvalidDataException($"{what} {path}: \"{item.Name}\" must be an http or https URL, not \"{value}\".");
                members.Add((member, value));
            }
            return members;
        }
        catch (JsonException e)
        {
            // The parser's message ends with its own zero-based position; say it as an editor counts.
            var reason = e.Message;
            int position = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (position >= 0) reason = reason[..position];
            throw new InvalidDataException($"{what} {path} is not valid JSON (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}): {reason.ReplaceLineEndings(" ").Trim()}", e);
        }
    }

    static bool IsWebUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "a string",
    };

    public BuildSettings Clone() => (BuildSettings)MemberwiseClone();

    [JsonIgnore]
    internal static bool IsLoaded => s_current is not null;

    [ProcessReset]
    internal static void Reset() => s_current = null;
}
