using Microsoft.AspNetCore.Builder;

namespace Game.Services;

/// <summary>The API host's routes and the settings documents.</summary>
internal static class ApiRoutes
{
    public static void Map(WebApplication app, LocalServicesOptions options)
    {
        app.MapGet("/", () => "Local game services\n");
    }
}
