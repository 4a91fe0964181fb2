using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>
/// Base of the SDK adapters. The manager forwards every call to its one adapter by a message
/// name and a string payload.
/// </summary>
public abstract class SdkBase : Component
{
    internal static readonly JsonSerializerOptions EnvelopeJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public virtual void Init() { }

    public abstract string GetSdkName();

    public abstract void GameCall(string gameMsg, string data);

    public abstract bool GameCallBool(string gameMsg, string data);

    public abstract int GameCallInt(string gameMsg, string data);

    public abstract string GameCallData(string gameMsg, string data);

    public virtual void SendImageFromFile(byte[] imageBytes) { }

    public virtual bool IsCheckReview() => false;

    public virtual string GetBundleId() => "";

    public virtual void SetCheckReviewStatus(bool status) { }

    /// <summary>No caller in the host.</summary>
    public virtual void onSdkCallBack(string jsonData) { }

    /// <summary>Delivers the envelope {"sdkMsg": msg, "data": data} to the manager.</summary>
    public virtual void CallSdkBack(string msg, JsonNode? data)
    {
        var envelope = new JsonObject
        {
            ["sdkMsg"] = msg,
            ["data"] = data?.DeepClone(),
        };
        SdkManager.Instance?.OnSdkCallBack(envelope.ToJsonString(EnvelopeJson));
    }
}
