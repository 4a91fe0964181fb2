using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>
/// The Morvend channel on HarmonyOS. The HarmonyOS side runs the channel's SDK and sends its
/// results (initialisation, login, logout) as engine messages to "SdkListener", where this
/// adapter turns them into callback envelopes. Calls from the game do nothing of their own.
/// </summary>
public sealed class MVHMSdk : SdkBase
{
    public const string SdkName = "morvend_SDK";

    /// <summary>
    /// The user agreement page; the init callback replaces it with the channel's own. The
    /// privacy site serves the agreement as ".html", as the other adapters link it: an ".htm"
    /// address would lead to a page that does not exist.
    /// </summary>
    public string? agree_url = BuildSettings.Current.PrivacyHost + ChannelMeta.AgreementPath;

    /// <summary>The privacy policy page; the init callback replaces it with the channel's own.</summary>
    public string? private_url = BuildSettings.Current.PrivacyHost + ChannelMeta.PrivacyPolicyPath;

    public override string GetSdkName() => SdkName;

    public override void GameCall(string gameMsg, string data)
    {
        switch (gameMsg)
        {
            case "Login":
            case "Pay":
            case "UpdateRole":
            case "Logout":
                break;
            default:
                Log.Warning("GameCall function not found: " + gameMsg);
                break;
        }
    }

    public override bool GameCallBool(string gameMsg, string data) => false;

    public override int GameCallInt(string gameMsg, string data) =>
        gameMsg == "GetMeta" ? ChannelMeta.ParseInt(GetMeta(data)) : 1;

    public override string GameCallData(string gameMsg, string data) =>
        gameMsg == "GetMeta" ? GetMeta(data) : "morvend";

    /// <summary>The channel's metadata by key; "" for keys it does not know.</summary>
    public string GetMeta(string key)
    {
        var settings = BuildSettings.Current;
        return key switch
        {
            "game_platform" => SdkName,
            "wx" => "1",
            "appVersion" => "2",
            "game_channel" => "harmony",
            "game_channel_type" => "pelvoran",
            "kl_app_id" => "48",
            // A record without the member leaves no page: the scripts get "" rather than nothing.
            "user_agree" => agree_url ?? "",
            "user_private" => private_url ?? "",
            "error_url" => ChannelMeta.ByEnvironment(settings) + "/api/clientStack/" + ChannelMeta.GameIdText,
            "bi_url" => ChannelMeta.ByEnvironment(settings) + "/assist",
            "game_url" => ChannelMeta.IsPublicEnvironment
                ? settings.ApiHost + "/file/json/pelvoran/morvend/gm-default/"
                : settings.LanHost + "/file/json/ovk3d/ovk3d_test/gm-default/",
            "company_info1" => settings.NoticeTextB1,
            "company_info2" => settings.NoticeTextB2,
            "company_info3" => settings.FilingLinkB,
            _ => "",
        };
    }

    /// <summary>The HarmonyOS SDK is ready: its init data names the channel's agreement and privacy pages.</summary>
    public void OnHarmonyInitCallback(string data)
    {
        if (Record(data, nameof(OnHarmonyInitCallback)) is not { } record) return;
        agree_url = Member(record, "agreement");
        private_url = Member(record, "privacy");
    }

    /// <summary>A login finished: the envelope "LoginSuccess" with the user, the signature, the platform and the login's time stamp.</summary>
    public void OnHarmonyLoginCallback(string data)
    {
        if (Record(data, nameof(OnHarmonyLoginCallback)) is not { } record) return;
        CallSdkBack("LoginSuccess", new JsonObject
        {
            ["uid"] = Member(record, "userId"),
            ["sign"] = Member(record, "sign"),
            ["sdkid"] = Member(record, "platformId"),
            // The channel puts the login's time stamp where the other channels put the app id.
            ["appid"] = Member(record, "timestamp"),
        });
    }

    /// <summary>The player logged out: the envelope "Logout", with no data. The login data it carries is not read.</summary>
    public void OnHarmonyLogoutCallback(string data) =>
        SdkManager.Instance?.OnSdkCallBack(new JsonObject { ["sdkMsg"] = "Logout" }.ToJsonString(EnvelopeJson));

    /// <summary>
    /// The record as a JSON object, or null with an error line when it is none. The text is not
    /// logged: a login record carries the player's signature.
    /// </summary>
    static JsonElement? Record(string? data, string callback)
    {
        try
        {
            using var doc = JsonDocument.Parse(data ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
        }
        Log.Error($"{nameof(MVHMSdk)}.{callback}: the HarmonyOS side sent data that is not a JSON object; it is ignored.");
        return null;
    }

    /// <summary>A member by name: null when missing or null, the text of a string, the JSON text of anything else.</summary>
    static string? Member(JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null
            ? value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()
            : null;
}
