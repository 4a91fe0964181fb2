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
        gameMsg == "GetMeta" ? ChannelMeta.ParseInt(GetMeta(data)) : 1;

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
            "user_agree" => settings.PrivacyHost + ChannelMeta.AgreementPath,
            "user_private" => settings.PrivacyHost + ChannelMeta.PrivacyPolicyPath,
            "error_url" => ChannelMeta.ByEnvironment(settings) + "/api/clientStack/" + ChannelMeta.GameIdText,
            "bi_url" => ChannelMeta.ByEnvironment(settings) + "/assist",
            "game_url" => ChannelMeta.ByEnvironment(settings) + "/file/json/pelvoran/test/gm-default/",
            "company_info1" => settings.NoticeTextA,
            "company_info2" => "",
            "company_info3" => settings.FilingLinkA,
            "gov_url" => LinkTarget(settings.FilingLinkA),
            _ => "",
        };
    }

    /// <summary>The page a filing link "[url=PAGE]...[/url]" opens; "" when the text holds no link.</summary>
    internal static string LinkTarget(string markup)
    {
        int start = markup.IndexOf("[url=", StringComparison.Ordinal);
        if (start < 0) return "";
        start += "[url=".Length;
        int end = markup.IndexOf(']', start);
        return end < 0 ? "" : markup[start..end];
    }
}
