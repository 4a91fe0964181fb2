using Engine;

namespace Game;

/// <summary>
/// The adapter on a mobile platform: forwards every call unchanged to the current Android
/// activity and hands the Android side's results, which arrive as engine messages to
/// "SdkListener", to the SDK manager. Errors of the Android side reach the caller.
/// </summary>
public sealed class SdkBridge : SdkBase
{
    IAndroidObject? _activity;

    /// <summary>Fetched on the first Android call and kept for the life of the component.</summary>
    IAndroidObject Activity => _activity ??= AndroidBridge.Require().CurrentActivity;

    public override void Init() => Activity.Call("GameInit");

    public override string GetSdkName() => Activity.Call<string>("GameCallData", "GetMeta", "game_platform");

    public override void GameCall(string gameMsg, string data) => Activity.Call("GameCall", gameMsg, data);

    public override bool GameCallBool(string gameMsg, string data) => Activity.Call<bool>("GameCallBool", gameMsg, data);

    public override int GameCallInt(string gameMsg, string data) => Activity.Call<int>("GameCallInt", gameMsg, data);

    public override string GameCallData(string gameMsg, string data) => Activity.Call<string>("GameCallData", gameMsg, data);

    public override void SendImageFromFile(byte[] imageBytes)
    {
        if (imageBytes is null || imageBytes.Length == 0)
        {
            Log.Error("图片字节数组为空");
            return;
        }
        Activity.Call("saveImg", imageBytes);
    }

    public override bool IsCheckReview() => Activity.Call<bool>("GameCallBool", "IsCheckReview", "");

    public override string GetBundleId() => Activity.Call<string>("GetBundleId");

    public override void SetCheckReviewStatus(bool status) => Activity.Call("SetCheckReviewStatus", status);

    /// <summary>An SDK result from the Android side: the callback envelope as JSON text.</summary>
    public void SdkCallback(string jsonData)
    {
        Log.Info("SdkBridge SdkCallback: " + LogMask.Json(jsonData));
        SdkManager.Instance?.OnSdkCallBack(jsonData);
    }
}
