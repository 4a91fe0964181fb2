using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// Decides whether this build is the version under store review and tells the SDK. When the
/// SDK asks for the check, the game's web API says which version is under review; a device
/// told once that it is not under review remembers it ("review" = "0") and skips the check.
/// </summary>
public sealed class FsmFetchConfig : PatchState
{
    public const string ReviewPreference = "review";
    const int ReviewTimeoutSeconds = 10;

    public FsmFetchConfig() : base(("初始化配置", 0.1f), ("update_fetch_config", "更新检测审核状态")) { }

    protected override void Begin() => GameDriver.StartRoutine(InitConfig());

    IEnumerator InitConfig()
    {
        var sdk = SdkManager.Instance!;
        if (!sdk.IsCheckReview())
        {
            GameConst.ReviewMode = false;
            start();
        }
        else
        {
            var bundleId = sdk.GetBundleId();
            if (Preferences.GetString(ReviewPreference, "1") != "1")
            {
                GameConst.ReviewMode = false;
                start();
            }
            else
            {
                var url = ReviewUrl(sdk, bundleId);
                GameHttpManager.Required.Get(url, ReviewTimeoutSeconds, onHttpBack, this);
            }
        }
        yield return null;
    }

    /// <summary>The API host's "/api/getIosVersion/{game id}/{bundle id}?uuid={8 random characters}".</summary>
    static string ReviewUrl(SdkManager sdk, string bundleId)
    {
        // The build settings keep a host without a trailing "/".
        var host = BuildSettings.Current.ApiHost;
        var path = string.Format(CultureInfo.InvariantCulture, "/api/getIosVersion/{0}/{1}?uuid={2}",
            GameConst.GameId, Uri.EscapeDataString(bundleId), GameUtils.GenerateRandomString(8));
        return host + path;
    }

    public void onHttpBack(object? obj, string url, int status, string back_str)
    {
        if (status != 0)
        {
            Fail(PatchFailureText.CheckReviewFailed, () => UpdateEventDefine.CheckReviewFailed.SendEventMessage(url), back_str);
            return;
        }
        var (success, data) = ReadAnswer(back_str);
        if (success)
            GameConst.ReviewMode = SdkManager.Instance!.GameCallInt("GetMeta", "checkVersion") >= data;
        else
            GameConst.ReviewMode = false;
        if (!GameConst.ReviewMode)
        {
            // Written now: a process killed later (normal on a phone) must not forget it.
            Preferences.SetString(ReviewPreference, "0");
            SavePreferences();
        }
        start();
    }

    static void SavePreferences()
    {
        try { Preferences.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Preferences could not be saved: {e.Message}"); }
    }

    /// <summary>"success" (false unless a boolean true) and "data" (0 unless a 32-bit integer); not an object: (false, 0).</summary>
    internal static (bool Success, int Data) ReadAnswer(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (false, 0);
            bool success = root.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;
            int data = root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var n) ? n : 0;
            return (success, data);
        }
        catch (JsonException)
        {
            return (false, 0);
        }
    }

    void start()
    {
        SdkManager.Instance!.SetCheckReviewStatus(GameConst.ReviewMode);
        Machine.ChangeState<FsmPlatformSettings>();
    }
}
