using Engine;

namespace Game;

/// <summary>
/// The Morvend channel without a device SDK: login goes to the hosting page (nothing happens
/// off the web), payment and role reports are accepted and do nothing.
/// </summary>
public sealed class MorvendSdk : SdkBase
{
    public const string SdkName = "morvend_SDK";

    /// <summary>The sub-channel id; empty in this build.</summary>
    public readonly string m_SdkChannelId = "";

    public override void Init() => Log.Info("InitSDK: " + m_SdkChannelId);

    public override string GetSdkName() => SdkName;

    public override void GameCall(string gameMsg, string data)
    {
        switch (gameMsg)
        {
            case "Login":
                Log.Info("WebApi.SdkLogin: " + SdkName);
                WebApi.SdkLogin();
                break;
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
        gameMsg == "GetMeta" ? ChannelMeta.ParseInt(GetMeta(data)) : 0;

    public override string GameCallData(string gameMsg, string data)
    {
        Log.Info($"GameCallData: {gameMsg}, {data}");
        return gameMsg == "GetMeta" ? GetMeta(data) : "morvend";
    }

    /// <summary>The channel's metadata by key; "" for keys it does not know. Its endpoints are always the public ones.</summary>
    public string GetMeta(string key)
    {
        var settings = BuildSettings.Current;
        return key switch
        {
            "game_platform" => SdkName,
            "appVersion" => "1",
            "game_channel" => "morvend_" + m_SdkChannelId,
            "game_channel_type" => "pelvumsa",
            "kl_app_id" => "49",
            "user_agree" => settings.PrivacyHost + ChannelMeta.AgreementPath,
            "user_private" => settings.PrivacyHost + ChannelMeta.PrivacyPolicyPath,
            "error_url" => settings.ApiHost + "/api/clientStack/" + ChannelMeta.GameIdText,
            "bi_url" => settings.ApiHost + "/assist",
            "game_url" => settings.ApiHost + "/file/json/pelvit/tesk/gm-default/",
            _ => "",
        };
    }
}
