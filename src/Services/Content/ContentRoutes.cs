using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace Services;

/// <summary>
/// The content server: the package tree ("{platform}/{version}/...") as plain static files
/// under "/content/", with lengths, ranges and validators as any static web server gives them.
/// Version files and their signatures must never be answered from a cache on the way; bundle names carry their
/// hash, so a bundle never changes under its name and may be cached for good.
/// </summary>
internal static class ContentRoutes
{
    public const string Prefix = "/content";

    /// <summary>
    /// Counts content requests from their arrival, before any fault delays them, and the bytes of
    /// every body sent (what a fault lets through), into the statistics and the request's log entry.
    /// </summary>
    public static void UseRequestCounting(WebApplication app, ContentStatistics statistics)
    {
        app.Use(async (context, next) =>
        {
            if (!context.Request.Path.StartsWithSegments(Prefix))
            {
                await next(context);
                return;
            }
            statistics.Begin();
            var entry = context.Items[LoggedRequestKey] as LoggedRequest;
            var original = context.Response.Body;
            context.Response.Body = new CountingBodyStream(original, n =>
            {
                statistics.Sent(n);
                if (entry is not null) Interlocked.Add(ref entry._bytesSent, n);
            });
            try { await next(context); }
            finally
            {
                context.Response.Body = original;
                statistics.End();
            }
        });
    }

    /// <summary>Where the request log leaves a request's entry for the middlewares after it.</summary>
    internal const string LoggedRequestKey = "Services.LoggedRequest";

    public static void Map(WebApplication app, LocalServicesOptions options)
    {
        if (options.ContentRoot is null) return;
        var root = Path.GetFullPath(options.ContentRoot);
        Directory.CreateDirectory(root);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/octet-stream";
        types.Mappings[".version"] = "application/json";
        types.Mappings[".sig"] = "text/plain";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            RequestPath = Prefix,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = file =>
            {
                var name = file.File.Name;
                file.Context.Response.Headers[HeaderNames.CacheControl] =
                    name.EndsWith(".bundle", StringComparison.Ordinal) ? "public, max-age=31536000, immutable" : "no-cache";
            },
        });
    }
}
