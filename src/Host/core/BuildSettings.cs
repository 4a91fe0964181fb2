using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// Values of the build: where the game's web services are. They live in "build-settings.json"
/// beside the program; the App may replace them (command line, embedded local services)
/// before the host first reads <see cref="Current"/>.
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "build-settings.json";

    /// <summary>Base URL of the content delivery network that serves the asset files.</summary>
    public string CdnUrl { get; init; } = "http://127.0.0.1:5080/content/";

    /// <summary>The game's public web API, scheme and host without a trailing "/".</summary>
    public string ApiHost { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The LAN test server that stands in for the API host outside the public environment.</summary>
    public string LanHost { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The privacy-page site.</summary>
    public string PrivacyHost { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The API host for an SDK environment: only 1 (public) picks the public one.</summary>
    public string ApiHostFor(int envType) => envType == 1 ? ApiHost : LanHost;

    static BuildSettings? s_current;

    /// <summary>The settings in force; read from the file beside the program on first use.</summary>
    public static BuildSettings Current
    {
        get => s_current ??= LoadBesideProgram();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads a settings file; a missing file gives the defaults, a broken one an error.</summary>
    public static BuildSettings Load(string path)
    {
        if (!File.Exists(path)) return new BuildSettings();
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>Members left out keep their defaults; members this class does not know are ignored.</summary>
    public static BuildSettings Parse(string json, string source = "build settings")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON ({e.Message}).", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: the settings must be a JSON object.");
            var defaults = new BuildSettings();
            return new BuildSettings
            {
                CdnUrl = Url(root, "cdnUrl", defaults.CdnUrl, source),
                ApiHost = Host(root, "apiHost", defaults.ApiHost, source),
                LanHost = Host(root, "lanHost", defaults.LanHost, source),
                PrivacyHost = Host(root, "privacyHost", defaults.PrivacyHost, source),
            };
        }
    }

    /// <summary>Checks a URL given on the command line or by code the same way the file is checked.</summary>
    public static string CheckUrl(string value, string name) => Check(value, name, "command line");

    public static string CheckHost(string value, string name) => Check(value, name, "command line").TrimEnd('/');

    static string Url(JsonElement root, string name, string fallback, string source)
    {
        if (!root.TryGetProperty(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"{source}: \"{name}\" must be a string.");
        return Check(value.GetString()!, name, source);
    }

    static string Host(JsonElement root, string name, string fallback, string source) => Url(root, name, fallback, source).TrimEnd('/');

    static string Check(string value, string name, string source)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"{source}: \"{name}\" must be an absolute http or https URL, not \"{value}\".");
        return value;
    }

    static BuildSettings LoadBesideProgram()
    {
        try
        {
            return Load(DefaultPath);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The build settings could not be read, the defaults are used: {e.Message}");
            return new BuildSettings();
        }
    }

    internal static void ResetToFile() => s_current = null;
}
