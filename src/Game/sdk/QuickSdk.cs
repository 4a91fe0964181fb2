using Engine;

namespace Game;

/// <summary>
/// The Quick aggregator channel. Its SDK work happens elsewhere: login, payment and role
/// reports are accepted and do nothing; the adapter keeps only the identity and the public
/// endpoints.
/// </summary>
public sealed class QuickSdk : SdkBase
{
    public const string SdkName = "quick_SDK";

    public override string GetSdkName() => SdkName;

    public override void GameCall(string gameMsg, string data)
    {
        switch (gameMsg)
        {
            case "Login":
            case "Pay":
            case "UpdateRole":
            case "Logout":
            case "init":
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
        return gameMsg == "GetMeta" ? GetMeta(data) : "quick";
    }

    /// <summary>The channel's metadata by key; "" for keys it does not know. Its endpoints are always the public ones.</summary>
    public static string GetMeta(string key)
    {
        var settings = BuildSettings.Current;
        return key switch
        {
            "game_platform" => SdkName,
            "error_url" => settings.ApiHost + "/api/clientStack/" + ChannelMeta.GameIdText,
            "bi_url" => settings.ApiHost + "/assist",
            // An empty edition folder leaves two slashes in the path.
            "game_url" => settings.ApiHost + "/file/json/" + settings.QuickEditionFolder + "/gm-default/",
            "company_info1" => settings.NoticeTextA,
            "company_info3" => settings.FilingLinkA,
            _ => "",
        };
    }
}
