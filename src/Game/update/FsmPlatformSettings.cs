using Engine;

namespace Game;

/// <summary>
/// Fetches the platform settings document from the SDK's "game_url", parses it and moves on to
/// the asset package. A failure waits here for the user's retry, which requests again.
/// </summary>
public sealed class FsmPlatformSettings : IStateNode
{
    public const string DocumentName = "a.json";
    const int SettingsTimeoutSeconds = 5;

    StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("获取平台配置", 0.1f);
        var url = SdkManager.Instance!.GameCallData("GetMeta", "game_url") + DocumentName + "?uuid=" + GameUtils.GenerateRandomString(8);
        GameHttpManager.Required.Get(url, SettingsTimeoutSeconds, OnHttpCallBackFunc, this);
        LaunchLog.Report("update_platform_setting", "获取平台配置");
    }

    public void OnUpdate() { }

    public void OnExit() { }

    public void OnHttpCallBackFunc(object? obj, string url, int status, string back_str)
    {
        if (status != 0)
        {
            UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage();
            return;
        }
        if (PlatformSettings.ParseData(back_str))
        {
            UpdateEventDefine.RequestPlatformSettingsSuccess.SendEventMessage();
            _machine!.ChangeState<FsmInitialize>();
            return;
        }
        Log.Warning("解析平台配置失败");
        UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage();
    }
}
