using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine.Desktop;

/// <summary>
/// A HarmonyOS side inside the process, for running and testing the HarmonyOS edition on a
/// desktop: like the real one, it sends the channel SDK's results (initialisation, login,
/// logout) as engine messages to "SdkListener", one JSON text each, arriving in a later frame.
/// It records every callback it sent.
/// </summary>
public sealed class HarmonySimulator
{
    public const string ListenerObject = "SdkListener";
    public const string InitCallback = "OnHarmonyInitCallback";
    public const string LoginCallback = "OnHarmonyLoginCallback";
    public const string LogoutCallback = "OnHarmonyLogoutCallback";

    /// <summary>What a failing callback carries instead of its record.</summary>
    public const string FailureText = "error: the HarmonyOS SDK failed";

    readonly ConcurrentQueue<HarmonyCallback> _sent = new();

    public HarmonySimulator(HarmonySimulatorOptions? options = null) => Options = options ?? new HarmonySimulatorOptions();

    public HarmonySimulatorOptions Options { get; }

    /// <summary>Every callback sent, in order.</summary>
    public IReadOnlyList<HarmonyCallback> Sent => _sent.ToArray();

    /// <summary>The SDK has started: the init data names the agreement and privacy pages.</summary>
    public void SendInit() => Send(InitCallback, new JsonObject
    {
        ["agreement"] = Options.Agreement,
        ["privacy"] = Options.Privacy,
    });

    /// <summary>The player logged in; the time stamp is the login's, in seconds since 1970.</summary>
    public void SendLogin() => Send(LoginCallback, new JsonObject
    {
        ["userId"] = Options.UserId,
        ["sign"] = Options.Sign,
        ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        ["platformId"] = Options.PlatformId,
    });

    /// <summary>The player logged out; the side sends the login data along.</summary>
    public void SendLogout() => Send(LogoutCallback, new JsonObject
    {
        ["userId"] = Options.UserId,
        ["platformId"] = Options.PlatformId,
    });

    /// <summary>Sends any text to a callback, as a side with other records would.</summary>
    public void Send(string method, string argument)
    {
        _sent.Enqueue(new HarmonyCallback(method, argument));
        EngineMessages.Send(ListenerObject, method, argument);
    }

    void Send(string method, JsonObject record) =>
        Send(method, Options.FailingCallbacks.Contains(method) ? FailureText : record.ToJsonString());
}
