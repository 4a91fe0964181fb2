using Microsoft.AspNetCore.Builder;

namespace Game.Services;

/// <summary>The content server: the package tree as plain static files.</summary>
internal static class ContentRoutes
{
    public static void Map(WebApplication app, LocalServicesOptions options)
    {
    }
}
