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

    static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static BuildSettings LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>Reads a settings file; a missing file gives the defaults, a broken one a clear error.</summary>
    public static BuildSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Build settings {path} not found; using built-in defaults.");
            return new BuildSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<BuildSettings>(File.ReadAllBytes(path), s_json) ?? new BuildSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Build settings {path} are not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Overlays the members present in a JSON file (for example the user's settings file).</summary>
    public void Overlay(string path)
    {
        var other = Load(path);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var prop in typeof(BuildSettings).GetProperties())
        {
            if (!prop.CanWrite || prop.GetIndexParameters().Length > 0) continue;
            foreach (var member in doc.RootElement.EnumerateObject())
                if (string.Equals(member.Name, prop.Name, StringComparison.OrdinalIgnoreCase))
                    prop.SetValue(this, prop.GetValue(other));
        }
    }

    public BuildSettings Clone() => (BuildSettings)MemberwiseClone();

    [JsonIgnore]
    internal static bool IsLoaded => s_current is not null;

    internal static void Reset() => s_current = null;
}
