using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Services;

/// <summary>
/// The game's server list at "/api/serverList": the servers a player can choose on the title
/// screen, each with its id, name, state and the game-server address these services answer on.
/// </summary>
internal static class ServerList
{
    public const string Route = "/api/serverList";

    static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IResult Serve(ApiOptions api, HttpRequest request)
    {
        var gameServer = $"{(request.IsHttps ? "wss" : "ws")}://{request.Host}/game";
        var servers = api.Servers.Select((s, i) => new { id = i + 1, name = s.Name, state = s.State, address = gameServer });
        return Results.Text(JsonSerializer.Serialize(new { servers }, JsonOptions), "application/json; charset=utf-8");
    }

    /// <summary>The list's address on the server that answered <paramref name="request"/>.</summary>
    public static string UrlFor(HttpRequest request) => $"{request.Scheme}://{request.Host}{Route}";
}
