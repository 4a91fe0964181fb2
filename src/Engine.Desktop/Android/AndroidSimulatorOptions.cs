namespace Engine.Desktop;

/// <summary>What the simulated Android side answers.</summary>
public sealed class AndroidSimulatorOptions
{
    /// <summary>"GetMeta" answers by key; keys not listed answer "" (and 0 as numbers).</summary>
    public Dictionary<string, string> Meta { get; } = new(StringComparer.Ordinal);

    /// <summary>The answer to GameCallBool("IsCheckReview", "").</summary>
    public bool CheckReview { get; set; }

    public string BundleId { get; set; } = "com.game.android.sim";

    /// <summary>Methods that raise a Java exception when called, for trying the error paths.</summary>
    public HashSet<string> FailingMethods { get; } = new(StringComparer.Ordinal);

    /// <summary>The Wi-Fi signal in dBm that GetWifiLevel scales into levels.</summary>
    public int WifiRssi { get; set; } = -60;

    /// <summary>
    /// The metadata of a simulated channel whose services live at the given hosts; the public
    /// API host is used only when <paramref name="publicEnvironment"/>, as the LAN one otherwise.
    /// </summary>
    public static AndroidSimulatorOptions ForHosts(string apiHost, string lanHost, string privacyHost, bool publicEnvironment = false)
    {
        var options = new AndroidSimulatorOptions();
        var api = (publicEnvironment ? apiHost : lanHost).TrimEnd('/');
        var privacy = privacyHost.TrimEnd('/');
        var meta = options.Meta;
        meta["game_platform"] = "android_sim";
        meta["wx"] = "1";
        meta["appVersion"] = "11";
        meta["checkVersion"] = "11";
        meta["game_channel"] = "android_sim";
        meta["game_channel_type"] = "android_sim";
        meta["kl_app_id"] = "48";
        meta["user_agree"] = privacy + "/sdkprivacy/index/i/5/t/ovk.html";
        meta["user_private"] = privacy + "/sdkprivacy/index/i/4/t/ovkp.html";
        meta["error_url"] = api + "/api/clientStack/48";
        meta["bi_url"] = api + "/assist";
        meta["game_url"] = api + "/file/json/pelvoran/test/gm-default/";
        meta["company_info1"] = "";
        meta["company_info2"] = "";
        meta["company_info3"] = "";
        meta["gov_url"] = "";
        return options;
    }
}
