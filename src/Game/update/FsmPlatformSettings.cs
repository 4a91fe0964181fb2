using Engine;

namespace Game;

/// <summary>
/// Fetches the platform settings document from the SDK's "game_url", parses it and moves on to
/// the asset package. A failure waits here for the user's retry, which requests again.
/// </summary>
public sealed class FsmPlatformSettings : PatchState
{
    public const string DocumentName = "a.json";
    const int SettingsTimeoutSeconds = 5;

    public FsmPlatformSettings() : base(("获取平台配置", 0.1f), ("update_platform_setting", "获取平台配置")) { }

    protected override void Begin()
    {
        var url = SdkManager.Instance!.GameCallData("GetMeta", "game_url") + DocumentName + "?uuid=" + GameUtils.GenerateRandomString(8);
        GameHttpManager.Required.Get(url, SettingsTimeoutSeconds, OnHttpCallBackFunc, this);
    }

    public void OnHttpCallBackFunc(object? obj, string url, int status, string back_str)
    {
        if (status != 0)
        {
            Fail(PatchFailureText.RequestPlatformSettingsFailed, UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage, back_str);
            return;
        }
        if (PlatformSettings.ParseData(back_str))
        {
            UpdateEventDefine.RequestPlatformSettingsSuccess.SendEventMessage();
            Machine.ChangeState<FsmInitialize>();
            return;
        }
        Log.Warning("解析平台配置失败");
        Fail(PatchFailureText.RequestPlatformSettingsFailed, UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage, "the settings document does not parse");
    }
}
