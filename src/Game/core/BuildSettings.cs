using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game;

/// <summary>
/// Values of the build: the web service hosts, the content public key, the legal notice texts and
/// the channel with its own values (the QQ Game secrets among them). They ship in
/// "build-settings.json" beside the program; the program's settings file and command line
/// may replace any of them (the embedded local services point the hosts at themselves).
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";

    /// <summary>
    /// The members that name a server: the one list of them. Each is an http or https URL,
    /// except <see cref="GameServerUrl"/>, a ws or wss one; <see cref="CdnUrl"/> is a base that
    /// paths are appended to and ends with "/", the hosts are followed by paths that begin with
    /// "/" and end without one, and the game server's address is complete (its path included).
    /// </summary>
    public static IReadOnlyList<string> ServerMembers { get; } = [nameof(CdnUrl), nameof(ApiHost), nameof(LanHost), nameof(PrivacyHost), nameof(GameServerUrl)];

    /// <summary>Base URL of the content delivery network, ending with "/" (one is added when missing).</summary>
    public string CdnUrl
    {
        get => _cdnUrl;
        set => _cdnUrl = Normalise(nameof(CdnUrl), value);
    }

    /// <summary>The maker's public web API (HTTPS), without a trailing "/".</summary>
    public string ApiHost
    {
        get => _apiHost;
        set => _apiHost = Normalise(nameof(ApiHost), value);
    }

    /// <summary>The LAN test server (plain HTTP with its own port), without a trailing "/".</summary>
    public string LanHost
    {
        get => _lanHost;
        set => _lanHost = Normalise(nameof(LanHost), value);
    }

    /// <summary>The maker's privacy-page site, without a trailing "/".</summary>
    public string PrivacyHost
    {
        get => _privacyHost;
        set => _privacyHost = Normalise(nameof(PrivacyHost), value);
    }

    /// <summary>The game server: a complete ws:// or wss:// address (scheme, host, port and path), without a trailing "/".</summary>
    public string GameServerUrl
    {
        get => _gameServerUrl;
        set => _gameServerUrl = Normalise(nameof(GameServerUrl), value);
    }

    // The shipped file names the same placeholders; hosts under ".example" never answer.
    string _cdnUrl = "https://cdn.game.example/res/";
    string _apiHost = "https://api.game.example";
    string _lanHost = "http://lan.game.example:8080";
    string _privacyHost = "http://privacy.game.example";
    string _gameServerUrl = "wss://game.game.example/game";

    /// <summary>Where each server member that was named came from ("settings file …", "--api-host", …).</summary>
    Dictionary<string, string> _sources = new(StringComparer.Ordinal);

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

    /// <summary>
    /// The channel whose SDK adapter the SDK manager installs: "kelo", "qqgame", "quick",
    /// "morvend" or "mvhm"; empty chooses by platform (the Android bridge on a mobile platform,
    /// the stand-alone adapter elsewhere).
    /// </summary>
    public string Channel { get; set; } = "";

    /// <summary>
    /// The address of the web page the platform opens the game with, its query included (the QQ
    /// Game platform puts the player's identity there); empty: the game runs in no page.
    /// </summary>
    public string PageUrl { get; set; } = "";

    /// <summary>The application id the QQ Game platform issued to the game (9 digits).</summary>
    public string QQGameAppId { get; set; } = "";

    /// <summary>
    /// The secret application key the QQ Game platform issued with the id; it keys the open-API
    /// signatures. Supplied by the build, never kept in the repository, never logged.
    /// </summary>
    public string QQGameAppKey { get; set; } = "";

    /// <summary>The report service's secret suffix of role reports before hashing. Supplied by the build, never logged.</summary>
    public string QQGameReportSalt { get; set; } = "";

    /// <summary>The QQ Game platform's open-API host (HTTPS) that signed requests go to.</summary>
    public string QQGameOpenApiUrl { get; set; } = "https://openapi.qqgame.example";

    /// <summary>The path of the role-report service on the API host.</summary>
    public string QQGameReportPath { get; set; } = "/assist/webgame/report";

    /// <summary>The edition folder of the QQ Game "game_url" on the public API host; empty in this build.</summary>
    public string QQGameEditionFolder { get; set; } = "";

    /// <summary>The edition folder of the Quick channel's "game_url"; empty in this build.</summary>
    public string QuickEditionFolder { get; set; } = "";

    /// <summary>
    /// The main Lua module, required when the game starts: a module name ("main" is main.lua of
    /// the scripts, "game/start" game/start.lua).
    /// </summary>
    public string LuaFileName
    {
        get => _luaFileName;
        set => _luaFileName = ModuleNameProblem(value) is { } problem ? throw new ArgumentException($"LuaFileName {problem}.", nameof(value)) : value;
    }

    string _luaFileName = "main";

    /// <summary>
    /// A folder of loose Lua files that the game runs instead of the script pack, with live
    /// reload and F5 to restart (a relative folder in a settings file is relative to that
    /// file); empty runs the script pack.
    /// </summary>
    public string ScriptsFolder { get; set; } = "";

    /// <summary>Null for a name the main module can have (letters, digits, "_", "-", "." and "/"), else what is wrong with it.</summary>
    public static string? ModuleNameProblem(string? name) =>
        name is { Length: > 0 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/') && name[0] != '/' && name[0] != '.'
            ? null
            : $"must be a Lua module name of letters, digits, \"_\", \"-\", \".\" and \"/\", not \"{name}\"";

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
    /// returns their names. The file must exist: it was asked for. The API host and the LAN
    /// host are the public and the LAN address of the same web API, and which one the game
    /// asks depends on the SDK's environment: a file that names one of them and not the other
    /// means its server for both, unless something named the other before.
    /// </summary>
    public IReadOnlyList<string> Overlay(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) throw new InvalidDataException($"The settings file {path} does not exist.");
        var members = ReadMembers(path, "The settings file");
        Apply(members);
        var names = members.Select(m => m.Member.Name).ToList();
        var source = $"settings file {path}";
        foreach (var name in names.Where(ServerMembers.Contains)) _sources[name] = source;
        foreach (var (given, other) in new[] { (nameof(ApiHost), nameof(LanHost)), (nameof(LanHost), nameof(ApiHost)) })
        {
            if (!names.Contains(given) || IsNamed(other)) continue;
            Name(other, Server(given), $"{source}, as its {given}; it names no {other}");
        }
        return names;
    }

    /// <summary>Sets a server member from a source outside the build (a command-line option, the embedded services) and remembers which.</summary>
    public void Name(string member, string url, string source)
    {
        switch (member)
        {
            case nameof(CdnUrl): CdnUrl = url; break;
            case nameof(ApiHost): ApiHost = url; break;
            case nameof(LanHost): LanHost = url; break;
            case nameof(PrivacyHost): PrivacyHost = url; break;
            case nameof(GameServerUrl): GameServerUrl = url; break;
            default: throw NotAServer(member);
        }
        _sources[member] = source;
    }

    /// <summary>A server member's value by name.</summary>
    public string Server(string member) => member switch
    {
        nameof(CdnUrl) => CdnUrl,
        nameof(ApiHost) => ApiHost,
        nameof(LanHost) => LanHost,
        nameof(PrivacyHost) => PrivacyHost,
        nameof(GameServerUrl) => GameServerUrl,
        _ => throw NotAServer(member),
    };

    /// <summary>Whether a settings file, an option or the embedded services named the member (rather than the build).</summary>
    public bool IsNamed(string member) => _sources.ContainsKey(member);

    /// <summary>Where the member's value came from: what named it, else the build settings.</summary>
    public string SourceOf(string member) => _sources.TryGetValue(member, out var source) ? source : "build settings";

    /// <summary>
    /// Whether a server the game patches and plays against (the CDN, the API host, the LAN
    /// host) was named; the privacy pages alone are no such server.
    /// </summary>
    public bool NamesGameServers => IsNamed(nameof(CdnUrl)) || IsNamed(nameof(ApiHost)) || IsNamed(nameof(LanHost));

    /// <summary>Null for a URL a server member can hold, else what is wrong with it.</summary>
    public static string? ServerUrlProblem(string? text) =>
        text is not null && Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : $"must be an http or https URL, not \"{text}\"";

    /// <summary>Null for a URL the game server member can hold, else what is wrong with it.</summary>
    public static string? GameServerUrlProblem(string? text) =>
        text is not null && Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == "ws" || uri.Scheme == "wss")
            ? null
            : $"must be a ws or wss URL, not \"{text}\"";

    /// <summary>What is wrong with a value for the server member, or null.</summary>
    static string? ProblemOf(string member, string? value) =>
        member == nameof(GameServerUrl) ? GameServerUrlProblem(value) : ServerUrlProblem(value);

    /// <summary>A host under the reserved ".example" domain: the build's placeholder, which no server answers.</summary>
    public static bool IsPlaceholder(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Host == "example" || uri.Host.EndsWith(".example", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Logs one line per server: its address, what named it, and the requests that go to it in
    /// this environment; a warning for each one of those that is still a placeholder.
    /// </summary>
    /// <param name="publicEnvironment">The SDK's environment is the public one: the API host answers what the LAN host answers otherwise.</param>
    public void LogServers(bool publicEnvironment)
    {
        const string Pages = "the settings document (\"game_url\"), \"error_url\" and \"bi_url\"";
        foreach (var member in ServerMembers)
        {
            var (uses, used) = member switch
            {
                nameof(CdnUrl) => ($"package files at {CdnUrl}<platform>/<resource version>/, unless the settings document's \"resourceUpdateUrl\" moves them", true),
                nameof(ApiHost) => (publicEnvironment ? "the review version, " + Pages : "the review version", true),
                nameof(LanHost) => (publicEnvironment ? "nothing (the public environment asks the API host)" : Pages, !publicEnvironment),
                nameof(GameServerUrl) => ("the scripts' game-server connections (GameConst.GameServerUrl)", true),
                _ => ("the privacy pages (\"user_agree\", \"user_private\")", true),
            };
            var url = Server(member);
            Log.Info($"Server {member} {url} ({SourceOf(member)}): {uses}.");
            if (used && IsPlaceholder(url))
                Log.Warning($"Server {member} is still the build's placeholder {url}, where nothing answers: name a {member} in the --settings file" + member switch
                {
                    nameof(CdnUrl) => " or give --content-url (the settings document's \"resourceUpdateUrl\" may still move it).",
                    nameof(PrivacyHost) => ".",
                    nameof(GameServerUrl) => " or give --game-server.",
                    _ => " or give --api-host.",
                });
        }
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
                // A request to a server member that is no web address would fail with no word of why.
                if (ServerMembers.Contains(member.Name) && ProblemOf(member.Name, value) is { } problem)
                    throw new InvalidDataException($"{what} {path}: \"{item.Name}\" {problem}.");
                if ((member.Name == nameof(QQGameOpenApiUrl) || (member.Name == nameof(PageUrl) && value.Length > 0)) && ServerUrlProblem(value) is { } webProblem)
                    throw new InvalidDataException($"{what} {path}: \"{item.Name}\" {webProblem}.");
                if (member.Name == nameof(LuaFileName) && ModuleNameProblem(value) is { } moduleProblem)
                    throw new InvalidDataException($"{what} {path}: \"{item.Name}\" {moduleProblem}.");
                if (member.Name == nameof(ScriptsFolder) && value.Length > 0)
                    value = Path.GetFullPath(value, Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (member.Name == nameof(QQGameReportPath) && !value.StartsWith('/'))
                    throw new InvalidDataException($"{what} {path}: \"{item.Name}\" must be a path beginning with \"/\", not \"{value}\".");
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

    static ArgumentException NotAServer(string member) => new($"{member} is not a server member.", nameof(member));

    /// <summary>Checks the scheme and gives the base URL its one trailing "/" and the hosts and the game server none.</summary>
    static string Normalise(string member, string value)
    {
        if (ProblemOf(member, value) is { } problem) throw new ArgumentException($"{member} {problem}.", nameof(value));
        return member == nameof(CdnUrl) ? (value.EndsWith('/') ? value : value + "/") : value.TrimEnd('/');
    }

    static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "a string",
    };

    public BuildSettings Clone()
    {
        var copy = (BuildSettings)MemberwiseClone();
        copy._sources = new Dictionary<string, string>(_sources, StringComparer.Ordinal);
        return copy;
    }

    [JsonIgnore]
    internal static bool IsLoaded => s_current is not null;

    [ProcessReset]
    internal static void Reset() => s_current = null;
}
