using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Services;

/// <summary>
/// The settings documents under "/file/json/": files of <see cref="LocalServicesOptions.SettingsRoot"/>
/// by their relative path, and for any "a.json" not found there the built-in default document.
/// </summary>
internal static class SettingsDocuments
{
    public const string DocumentName = "a.json";

    static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IResult Serve(LocalServicesOptions options, string relativePath, HttpRequest? request = null)
    {
        if (!IsSafe(relativePath)) return Results.NotFound();
        if (options.SettingsRoot is { } root && Resolve(root, relativePath) is { } file && File.Exists(file))
            return Results.Bytes(File.ReadAllBytes(file), "application/json; charset=utf-8");
        if (Path.GetFileName(relativePath) == DocumentName)
            return Results.Text(DefaultDocument(options, request), "application/json; charset=utf-8");
        return Results.NotFound();
    }

    /// <summary>
    /// The document for the content these services serve: a game that reads it asks for a
    /// version the content server has. The content root is read on each request, as content
    /// may be built again while the services run.
    /// </summary>
    public static string DefaultDocument(LocalServicesOptions options, HttpRequest? request = null)
    {
        var document = new Dictionary<string, string>
        {
            ["resourceVer"] = options.Api.DefaultResourceVersion
                ?? ContentVersions.Newest(options.ContentRoot)?.ToString(CultureInfo.InvariantCulture) ?? "1",
            ["resourceUpdateUrl"] = options.Api.DefaultResourceUpdateUrl,
        };
        // The game's scripts find the server list through the settings document.
        if (request is not null) document["serverListUrl"] = ServerList.UrlFor(request);
        return JsonSerializer.Serialize(document, JsonOptions);
    }

    // Only plain names separated by "/": nothing that climbs out of the folder or names a drive.
    static bool IsSafe(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var part in path.Split('/'))
            if (part is "." or "..") return false;
        return true;
    }

    static string? Resolve(string root, string relativePath)
    {
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relativePath));
        return full.StartsWith(fullRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
