/*
 * Answers the game's by-name calls to the simulated activity. The base class passes each call to
 * Invoke, which checks the argument count and then answers from the simulator's options or stores
 * a value on the simulator. GameCall requests return nothing themselves: their result goes out
 * through Simulator.SendResult as a JSON envelope holding a message name and its data.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine.Desktop;

/// <summary>The activity's SDK methods: metadata, review switch, bundle id, images, and login results.</summary>
internal sealed class SimulatedActivity(AndroidSimulator simulator) : SimulatedObject(simulator, "com.game.android.GameActivity")
{
    protected override object? Invoke(string method, object?[] args)
    {
        var options = Simulator.Options;
        switch (method)
        {
            case "GameInit":
                Count(args, 0, method);
                return null;
            case "GameCall":
                Count(args, 2, method);
                GameCall(Arg<string>(args, 0, method), Arg<string>(args, 1, method));
                return null;
            case "GameCallBool":
                Count(args, 2, method);
                // Other names answer false rather than throw. The second argument is counted, but
                // its type is not checked.
                return Arg<string>(args, 0, method) == "IsCheckReview" && options.CheckReview;
            case "GameCallInt":
                Count(args, 2, method);
                // A missing key, or text that is not a plain integer, gives 0: "-3" yields -3,
                // while "3.5" and " 3" yield 0.
                return Arg<string>(args, 0, method) == "GetMeta" && int.TryParse(Meta(Arg<string>(args, 1, method)), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
            case "GameCallData":
                Count(args, 2, method);
                return Arg<string>(args, 0, method) == "GetMeta" ? Meta(Arg<string>(args, 1, method)) : "";
            case "SetCheckReviewStatus":
                Count(args, 1, method);
                Simulator.ReviewStatus = Arg<bool>(args, 0, method);
                return null;
            case "GetBundleId":
                Count(args, 0, method);
                return options.BundleId;
            case "saveImg":
                Count(args, 1, method);
                Simulator.SavedImage = Arg<byte[]>(args, 0, method);
                return null;
            default:
                throw NoSuchMethod(method, args);
        }
    }

    /// <summary>
    /// Absent keys become an empty string, so callers never handle null.
    /// </summary>
    string Meta(string key) => Simulator.Options.Meta.TryGetValue(key, out var value) ? value : "";

    // The channel's SDK answers later, through the engine's message to "SdkListener".
    void GameCall(string name, string data)
    {
        // A name with no case here is ignored without an error or a result message.
        switch (name)
        {
            case "Login":
                Simulator.SendResult(Envelope("LoginSuccess", new JsonObject
                {
                    ["uid"] = "sim-user-1",
                    ["sign"] = "sim-sign",
                    ["sdkid"] = Meta("game_platform"),
                    ["appid"] = Meta("kl_app_id"),
                }));
                break;
            case "Logout":
                Simulator.SendResult(Envelope("LogoutSuccess", new JsonObject()));
                break;
            case "Pay":
                // The payment data passed in is echoed back as the result's data.
                Simulator.SendResult(Envelope("PaySuccess", ParseOrText(data)));
                break;
        }
    }

    static string Envelope(string msg, JsonNode? data) => new JsonObject { ["sdkMsg"] = msg, ["data"] = data }.ToJsonString();

    static JsonNode? ParseOrText(string data)
    {
        // Text that parses is embedded as JSON, so {"a":1} stays an object; text that does not,
        // such as abc or an empty string, becomes a JSON string.
        try { return JsonNode.Parse(data); }
        catch (System.Text.Json.JsonException) { return JsonValue.Create(data); }
    }
}
