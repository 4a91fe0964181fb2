using Lua;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The one door to the distribution channel's SDK: forwards every call to its adapter, hands
/// SDK results to the scripts' callback, and offers a few SDK-related services.
/// </summary>
public sealed class SdkManager : Component, IGameSdk
{
    /// <summary>Name of the child object that carries the adapter and receives engine messages.</summary>
    public const string ListenerObjectName = "SdkListener";

    [LuaExposed(LuaAccess.ReadOnly)]
    public static SdkManager? Instance { get; private set; }

    [LuaExposed]
    public GameType m_GameType = GameType.广告;
    [LuaExposed]
    public EnvType m_EnvType = EnvType.内网;
    [LuaExposed]
    public MyGameModel m_GameMode = MyGameModel.游戏;

    /// <summary>The game's root node; inactive until the last patch state activates it.</summary>
    [LuaExposed]
    public SceneObject? m_GameNode;

    /// <summary>The receiver of every SDK result; null until a script sets it.</summary>
    [LuaExposed]
    public SdkCallBackFunc? m_LuaCallback;

    SdkBase? m_Sdk;

    /// <summary>
    /// Chooses the adapter type at creation; the default takes the channel the build settings
    /// name and otherwise picks by platform.
    /// </summary>
    public static Func<Type> AdapterSelector { get; set; } = DefaultAdapter;

    internal static Type DefaultAdapter()
    {
        var channel = BuildSettings.Current.Channel;
        if (channel.Length > 0)
            return SdkChannels.Find(channel) ?? throw new InvalidOperationException(SdkChannels.UnknownName("The build setting \"Channel\"", channel));
        return MobileAdapter is { } mobile && Application.IsMobilePlatform ? mobile : typeof(KeloSdk);
    }

    /// <summary>The adapter for mobile platforms, registered by the layer that provides it.</summary>
    public static Type? MobileAdapter { get; set; } = typeof(SdkBridge);

    [ProcessReset]
    static void Reset()
    {
        Instance = null;
        AdapterSelector = DefaultAdapter;
        MobileAdapter = typeof(SdkBridge);
    }

    internal SdkBase? Adapter => m_Sdk;

    protected override void OnCreate()
    {
        Instance = this;
        var listener = new SceneObject(ListenerObjectName, Transform);
        m_Sdk = (SdkBase)listener.AddComponent(AdapterSelector());
        SceneObject.KeepAcrossSceneLoads();
        m_Sdk.Init();
    }

    bool HasSdk => EngineObject.Exists(m_Sdk);

    [LuaExposed]
    public void GameCall(string gameMsg, string data)
    {
        if (HasSdk) m_Sdk!.GameCall(gameMsg, data);
    }

    [LuaExposed]
    public bool GameCallBool(string gameMsg, string data) => HasSdk && m_Sdk!.GameCallBool(gameMsg, data);

    [LuaExposed]
    public int GameCallInt(string gameMsg, string data) => HasSdk ? m_Sdk!.GameCallInt(gameMsg, data) : 0;

    [LuaExposed]
    public string GameCallData(string gameMsg, string data) => HasSdk ? m_Sdk!.GameCallData(gameMsg, data) : "";

    [LuaExposed]
    public string GetAppData(string key)
    {
        if (!HasSdk)
        {
            Log.Error("Sdk is null");
            return "";
        }
        return GameCallData("GetMeta", key);
    }

    [LuaExposed]
    public string GetSdkName() => HasSdk ? m_Sdk!.GetSdkName() : "debug";

    [LuaExposed]
    public int GetAppVersion() => HasSdk ? m_Sdk!.GameCallInt("GetMeta", "appVersion") : 1;

    [LuaExposed]
    public int GetGameType() => (int)m_GameType;

    [LuaExposed]
    public int GetEnvType() => (int)m_EnvType;

    [LuaExposed]
    public int GetGameMode() => (int)m_GameMode;

    /// <summary>Logs the result and hands it to the scripts' callback; without one it is dropped.</summary>
    [LuaExposed]
    public void OnSdkCallBack(string jsonData)
    {
        Log.Warning("OnSdkCallBack : " + LogMask.Json(jsonData));
        m_LuaCallback?.Invoke(jsonData);
    }

    [LuaExposed]
    public string Md5(string data) => BytesToHex(MD5.HashData(Encoding.UTF8.GetBytes(data ?? "")));

    [LuaExposed]
    public string Base64(string data) => Convert.ToBase64String(Encoding.UTF8.GetBytes(data ?? ""));

    [LuaExposed]
    public bool IsCheckReview() => RequireSdk().IsCheckReview();

    [LuaExposed]
    public void SetCheckReviewStatus(bool status) => RequireSdk().SetCheckReviewStatus(status);

    [LuaExposed]
    public string GetBundleId() => RequireSdk().GetBundleId();

    /// <summary>Sends a texture of the built-in resources to the SDK as PNG bytes.</summary>
    [LuaExposed]
    public void SendImageFromFile(string resourcesPath)
    {
        var sdk = RequireSdk();
        var texture = BuiltinResources.Load<Texture2D>(resourcesPath);
        if (texture is null)
        {
            Log.Error("Resources中找不到图片: " + resourcesPath);
            return;
        }
        try
        {
            sdk.SendImageFromFile(texture.EncodeToPng());
        }
        finally
        {
            BuiltinResources.Unload(texture);
        }
    }

    public static string BytesToHex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    SdkBase RequireSdk() =>
        HasSdk ? m_Sdk! : throw new InvalidOperationException("The SDK manager has no adapter.");

    protected override void OnDestroy()
    {
        // The manager lives for the process; a torn-down engine (tests, restarts) forgets it.
        if (Instance == this) Instance = null;
    }
}
