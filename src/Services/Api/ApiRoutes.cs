/*
 * Registers the API host's GET endpoints on the web application, handing settings documents and
 * the server list to their own classes and answering review versions itself.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Services;

/// <summary>The API host's routes and the settings documents.</summary>
internal static class ApiRoutes
{
    public static void Map(WebApplication app, LocalServicesOptions options)
    {
        app.MapGet("/", () => "Local game services\n");
        app.MapGet("/api/getIosVersion/{gameId}/{bundleId}", (string gameId, string bundleId) => ReviewVersion(options.Api, gameId, bundleId));
        // The ** pattern takes the rest of the path with its slashes; an empty rest arrives as
        // null and becomes "", which Serve answers with 404.
        app.MapGet("/file/json/{**path}", (string? path, HttpRequest request) => SettingsDocuments.Serve(options, path ?? "", request));
        app.MapGet(ServerList.Route, (HttpRequest request) => ServerList.Serve(options.Api, request));
    }

    /// <summary>{"success": true, "data": version} for a listed pair, {"success": false, "data": 0} otherwise.</summary>
    static IResult ReviewVersion(ApiOptions api, string gameId, string bundleId)
    {
        bool found = api.ReviewVersions.TryGet(gameId, bundleId, out var version);
        // An unlisted pair still gets status 200, so clients must read success.
        var body = JsonSerializer.Serialize(new { success = found, data = found ? version : 0 });
        return Results.Text(body, "application/json; charset=utf-8");
    }
}
