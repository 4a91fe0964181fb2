/*
 * Accepts a WebSocket and hands it to GameServer.RunSessionAsync, staying inside the request until
 * the session ends, because the connection lives only as long as its handler.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Services;

/// <summary>"/game": the game server's WebSocket endpoint. A request that is no WebSocket upgrade gets 400 and a line saying so.</summary>
internal static class GameServerRoutes
{
    public const string Path = "/game";

    public static void Map(WebApplication app, GameServer server)
    {
        app.Map(Path, async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("The game server speaks WebSocket: connect to this address with ws:// or wss://.\n");
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var remote = $"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}";
            // The session looks up its fault by this path for each message. Awaiting it also keeps
            // the using above from disposing a socket in use.
            await server.RunSessionAsync(socket, remote, context.Request.Path.Value ?? Path);
        });
    }
}
