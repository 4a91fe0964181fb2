using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>
/// The maker's stand-alone adapter, active on every platform that is not mobile. It performs no
/// login or payment; it answers with the fixed metadata of the maker's own edition.
/// </summary>
public sealed class KeloSdk : SdkBase
{
    public const string SdkName = "iOS_BASE";

    public override string GetSdkName() => SdkName;

    public override void GameCall(string gameMsg, string data)
    {
        Log.Info($"[C]GameCall: {gameMsg}, {LogMask.Json(data)}");
        switch (gameMsg)
        {
            case "Login":
            case "Pay":
            case "UpdateRole":
                break;
            case "logout":
                CallSdkBack("LogoutSuccess", new JsonObject());
                break;
            default:
                Log.Warning("GameCall function not found: " + gameMsg);
                break;
        }
    }

    public override bool GameCallBool(string gameMsg, string data) => false;

    public override int GameCallInt(string gameMsg, string data) =>
        gameMsg == "GetMeta" ? ParseInt(GetMeta(data)) : 1;

    public override string GameCallData(string gameMsg, string data)
    {
        Log.Info($"GameCallData: {gameMsg}, {data}");
        if (gameMsg == "GetMeta") return GetMeta(data);
        Log.Warning("GameCallData function not found: " + gameMsg);
        return "kelo";
    }

    /// <summary>The edition's metadata by key; "" for keys it does not know.</summary>
    public static string GetMeta(string key)
    {
        var settings = BuildSettings.Current;
        return key switch
        {
            "game_platform" => SdkName,
            "wx" => "1",
            "appVersion" => "11",
            "game_channel" => "kelo",
            "game_channel_type" => "kelo",
            "kl_app_id" => "48",
            "user_agree" => settings.PrivacyHost + "/sdkprivacy/index/i/5/t/ovk.html",
            "user_private" => settings.PrivacyHost + "/sdkprivacy/index/i/4/t/ovkp.html",
            "error_url" => ByEnvironment(settings) + "/api/clientStack/" + GameConst.GameId.ToString(CultureInfo.InvariantCulture),
            "bi_url" => ByEnvironment(settings) + "/assist",
            "game_url" => ByEnvironment(settings) + "/file/json/pelvoran/test/gm-default/",
            "company_info1" => settings.NoticeTextA,
            "company_info2" => "",
            "company_info3" => settings.FilingLinkA,
            _ => "",
        };
    }

    /// <summary>The public API host in the public environment (1), the LAN test host otherwise.</summary>
    static string ByEnvironment(BuildSettings settings) =>
        SdkManager.Instance is { m_EnvType: EnvType.外网 } ? settings.ApiHost : settings.LanHost;


    static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
