using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>
/// The adapter for the QQ Game web platform. The platform opens the game's page with the
/// player's identity in its query (open id, open key, platform tag); the adapter answers login
/// with it, reports role events to the maker's report service signed with MD5 over the body and
/// a secret salt, and calls the platform's open API with URLs signed by HMAC-SHA1 under the
/// application key. The application id, key and salt are build settings; the key and the salt
/// never reach the log, nor does a signature.
/// </summary>
public sealed class QQGameSdk : SdkBase
{
    public const string SDKName = "QQGame_SDK";

    /// <summary>The open-API call that gives the player's dawanka privileges.</summary>
    public const string DawankaPath = "/v3/user/get_dawanka_info";

    const string AppName = "brovantelliquesmar";
    const int DawankaTimeoutSeconds = 5;
    const int ReportTimeoutSeconds = 10;

    static readonly JsonSerializerOptions s_reportJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Dictionary<string, string> _dictQueryParams = new(StringComparer.Ordinal);
    string _sDawanka = "";
    int _nIndex = 1;

    static BuildSettings Settings => BuildSettings.Current;

    /// <summary>The page's query parameters, decoded.</summary>
    public IReadOnlyDictionary<string, string> QueryParams => _dictQueryParams;

    /// <summary>Reads the page's query; from then on only errors and exceptions are logged.</summary>
    public override void Init()
    {
        ParseQuery(Application.PageAddress, _dictQueryParams);
        var missing = new[]
        {
            (nameof(BuildSettings.QQGameAppId), Settings.QQGameAppId),
            (nameof(BuildSettings.QQGameAppKey), Settings.QQGameAppKey),
            (nameof(BuildSettings.QQGameReportSalt), Settings.QQGameReportSalt),
        }.Where(s => s.Item2.Length == 0).Select(s => s.Item1).ToList();
        if (missing.Count > 0)
            Log.Error($"{nameof(QQGameSdk)}: the build settings {string.Join(", ", missing)} are empty; the open API and the report service will refuse the game's requests.");
        Log.ErrorsOnly = true;
    }

    public override string GetSdkName() => SDKName;

    public override void GameCall(string gameMsg, string data)
    {
        switch (gameMsg)
        {
            case "Login":
                CallSdkBack("LoginSuccess", new JsonObject
                {
                    ["uid"] = Query("openid"),
                    ["sign"] = Query("openkey"),
                    ["sdkid"] = Query("pf"),
                });
                break;
            case "Logout":
                CallSdkBack("Logout", new JsonObject { ["success"] = 1 });
                break;
            case "UpdateRole":
                UpdateRole(data);
                break;
            case "Pay":
                Pay(data);
                break;
            case "GoToScene":
            case "Share":
            case "CreateShortcut":
                break;
            default:
                Log.Warning("GameCall function not found: " + gameMsg);
                break;
        }
    }

    public override bool GameCallBool(string gameMsg, string data) => false;

    public override int GameCallInt(string gameMsg, string data) =>
        gameMsg == "GetMeta" ? ChannelMeta.ParseInt(GetMeta(data)) : 0;

    public override string GameCallData(string gameMsg, string data) =>
        gameMsg == "GetMeta" ? GetMeta(data) : "unknown";

    /// <summary>The channel's metadata by key; "" for keys it does not know.</summary>
    public string GetMeta(string key)
    {
        var settings = Settings;
        return key switch
        {
            "game_platform" => SDKName,
            "appid" => settings.QQGameAppId,
            "openid" or "openkey" or "pf" => Query(key),
            "game_channel" => "qqgame",
            "game_channel_type" => "ovk",
            "kl_app_id" => "40",
            "dawanka" => _sDawanka,
            "error_url" => settings.ApiHost + "/api/clientStack/" + ChannelMeta.GameIdText,
            "bi_url" => settings.ApiHost + "/assist",
            // An empty edition folder leaves two slashes in the path.
            "game_url" => ChannelMeta.IsPublicEnvironment
                ? settings.ApiHost + "/file/json/" + settings.QQGameEditionFolder + "/gm-default/"
                : settings.LanHost + "/file/json/ovk3d/ovk3d_test/gm-default/",
            _ => "",
        };
    }

    string Query(string key) => _dictQueryParams.GetValueOrDefault(key, "");

    // --- the page's query ---------------------------------------------------------------

    /// <summary>
    /// The query of a page address: the text after the first "?" up to the next one, items split
    /// at "&amp;", each "key=value" percent-decoded (a later key replaces an earlier one). Items
    /// without "=" are skipped; text after a second "=" is dropped.
    /// </summary>
    public static void ParseQuery(string? address, Dictionary<string, string> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(address)) return;
        var pieces = address.Split('?');
        var query = pieces.Length >= 2 ? pieces[1] : "";
        foreach (var item in query.Split('&'))
        {
            if (item.Length == 0) continue;
            var parts = item.Split('=');
            if (parts.Length < 2) continue;
            into[Uri.UnescapeDataString(parts[0])] = Uri.UnescapeDataString(parts[1]);
        }
    }

    // --- signed open-API requests -------------------------------------------------------

    /// <summary>
    /// Percent-encoding for signing: UTF-8 bytes, with the digits, the letters and "-", ".",
    /// "_", "~" kept and every other byte written "%XX" in upper-case hexadecimal.
    /// </summary>
    public static string UrlEncode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var bytes = Encoding.UTF8.GetBytes(text);
        var result = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b is >= (byte)'0' and <= (byte)'9' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z'
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
                result.Append((char)b);
            else
                result.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return result.ToString();
    }

    /// <summary>
    /// The open-API URL of the path, signed in the platform's way: the base string
    /// "GET&amp;" + encoded path + "&amp;" + encoded "appid=..&amp;openid=..&amp;openkey=..&amp;pf=.."
    /// (the identity parameters sorted by key), signed by HMAC-SHA1 under the application key
    /// followed by "&amp;", in Base64. The extra parameters ride along in their order, unsigned.
    /// Every value in the URL is percent-encoded, the signature too: a Base64 "+" left bare
    /// reads as a space at the server, and a "&amp;" or "=" in a value would split it.
    /// </summary>
    public string GenerateSign(string path, IReadOnlyDictionary<string, string>? extra)
    {
        var settings = Settings;
        var signed = new List<KeyValuePair<string, string>>
        {
            new("openid", Query("openid")),
            new("openkey", Query("openkey")),
            new("appid", settings.QQGameAppId),
            new("pf", Query("pf")),
        };
        signed.RemoveAll(p => p.Key == "sig");
        signed.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));

        var parameters = string.Join("&", signed.Select(p => p.Key + "=" + p.Value));
        var baseString = "GET&" + UrlEncode(path) + "&" + UrlEncode(parameters);
        var signature = Convert.ToBase64String(HMACSHA1.HashData(
            Encoding.UTF8.GetBytes(settings.QQGameAppKey + "&"), Encoding.UTF8.GetBytes(baseString)));

        var extraString = extra is null ? "" : string.Join("&", extra.Select(p => UrlEncode(p.Key) + "=" + UrlEncode(p.Value)));
        var signedString = string.Join("&", signed.Select(p => p.Key + "=" + UrlEncode(p.Value)));
        return settings.QQGameOpenApiUrl.TrimEnd('/') + path + "?" + extraString + "&" + signedString + "&sig=" + UrlEncode(signature);
    }

    /// <summary>Asks the open API for the player's dawanka privileges; the answer lands in the "dawanka" metadata.</summary>
    public void GetDawanka()
    {
        var url = GenerateSign(DawankaPath, new Dictionary<string, string> { ["version"] = "2" });
        GameHttpManager.Required.Get(url, DawankaTimeoutSeconds, OnDawankaBack, this);
    }

    /// <summary>Keeps a successful answer's text; a failure keeps the value before it.</summary>
    public static void OnDawankaBack(object? obj, string url, int status, string back_str)
    {
        if (status == 0 && obj is QQGameSdk sdk) sdk._sDawanka = back_str;
    }

    // --- role reports -------------------------------------------------------------------

    /// <summary>
    /// Reports a role event: "event" 1 sends action 1; 0 (also when missing) sends 12, then 2;
    /// any other value sends nothing. A record that is not a JSON object raises an error to the caller.
    /// </summary>
    void UpdateRole(string data)
    {
        using var doc = JsonDocument.Parse(data);
        var record = doc.RootElement;
        if (record.ValueKind != JsonValueKind.Object) throw new JsonException("The role record is not a JSON object.");
        switch (JsonGetters.Int(record, "event", 0))
        {
            case 1:
                SendReport(record, 1);
                break;
            case 0:
                SendReport(record, 12);
                SendReport(record, 2);
                break;
        }
    }

    /// <summary>One report: built, logged (the body only), signed and posted. Its failure is logged and the next report still goes.</summary>
    void SendReport(JsonElement record, int actionId)
    {
        try
        {
            var settings = Settings;
            var body = ReportBody(record, actionId, settings);
            Log.Info(body);
            var signature = SdkManager.BytesToHex(MD5.HashData(Encoding.UTF8.GetBytes(body + settings.QQGameReportSalt)));
            var headers = new Dictionary<string, string>
            {
                ["Content-Type"] = "application/json;charset=UTF-8",
                ["signature"] = signature,
                ["version"] = "1.0",
            };
            GameHttpManager.Required.Post(settings.ApiHost + settings.QQGameReportPath, body, ReportTimeoutSeconds, onUpdateRoleBack, this, headers);
        }
        catch (Exception e)
        {
            Log.Error("UpdateRole 发生错误: " + e.Message + ", 堆栈: " + e.StackTrace);
        }
    }

    /// <summary>The report's JSON text, compact: the header "title" and one "log_common" entry of fields.</summary>
    string ReportBody(JsonElement record, int actionId, BuildSettings settings)
    {
        var timestamp = GetLocalUnixTimeStamp().ToString(CultureInfo.InvariantCulture);
        var title = new JsonObject
        {
            ["app_id"] = settings.QQGameAppId,
            ["app_name"] = AppName,
            ["timestamp"] = timestamp,
            ["seq_id"] = (_nIndex++).ToString(CultureInfo.InvariantCulture),
            ["retry_times"] = "0",
        };
        (string Key, object? Value)[] fields =
        [
            ("dtEventTime", ConvertTimestampToLocalString()),
            ("iversion", ""),
            ("appid", settings.QQGameAppId),
            ("svrip", JsonGetters.String(record, "ip", "")),
            ("action_time", timestamp),
            ("domain", 10),
            ("optype", 3),
            ("actionid", actionId),
            ("iworldid", JsonGetters.Int(record, "serverId", 0)),
            ("opuid", JsonGetters.Int(record, "id", 0)),
            ("opopenid", Query("openid")),
            ("level", JsonGetters.Int(record, "level", 0)),
            ("touid", "0"),
            ("toopenid", "0"),
            ("source", Query("pf")),
        ];
        var logFields = string.Join("&", fields.Select(f => f.Key + "=" + SafeToString(f.Value)));
        var body = new JsonObject
        {
            ["title"] = title,
            ["data"] = new JsonArray(new JsonObject
            {
                ["log_name"] = "log_common",
                ["log_fields"] = logFields,
            }),
        };
        return body.ToJsonString(s_reportJson);
    }

    /// <summary>The report service's answer is only logged; there is no retry.</summary>
    public static void onUpdateRoleBack(object? obj, string url, int status, string back_str) =>
        Log.Warning("onUpdateRoleBack : " + url + " ***  " + back_str);

    /// <summary>A field value as text: "" for none, and "" with a warning when it cannot be written.</summary>
    static string SafeToString(object? value)
    {
        if (value is null) return "";
        try
        {
            return value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString() ?? "";
        }
        catch (Exception e)
        {
            Log.Warning("SafeToString 转换错误: " + e.Message + ", 原始对象类型: " + value.GetType().Name);
            return "";
        }
    }

    // --- payment ------------------------------------------------------------------------

    /// <summary>
    /// The payment record {"url", "title"} is logged and handed to the page's payment function;
    /// off the web nothing is paid. Text that is not JSON raises an error to the caller.
    /// </summary>
    void Pay(string data)
    {
        using var doc = JsonDocument.Parse(data);
        Log.Warning(LogMask.Json(data));
        var record = doc.RootElement;
        WebApi.PayQQGame(Settings.QQGameAppId, JsonGetters.String(record, "url", ""), JsonGetters.String(record, "title", ""));
    }

    // --- time ---------------------------------------------------------------------------

    /// <summary>Now, in whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetLocalUnixTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Now in local time, to the whole second, as "yyyy-MM-dd HH:mm:ss".</summary>
    public static string ConvertTimestampToLocalString()
    {
        var now = DateTime.Now;
        return new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, now.Kind).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }
}
