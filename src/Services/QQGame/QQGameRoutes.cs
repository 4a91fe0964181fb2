/*
 * Maps two HTTP routes and answers them with JSON texts, each after checking the caller's
 * signature. Map is called at set-up and ties the routes to one options object and one
 * RoleReportLog, which all requests share. Both handlers recompute the signature through
 * QQGameSigning and compare it with the one sent; an empty secret in the options refuses every
 * call.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Services;

/// <summary>
/// Stand-ins of the QQ Game channel's services: the maker's role-report service on the API host,
/// which takes a report only with a valid MD5 signature, and the platform's open API under
/// "/v3/", which answers only a request whose HMAC-SHA1 signature it computes alike; 401 otherwise.
/// </summary>
internal static class QQGameRoutes
{
    public const string OpenApiPrefix = "/v3";
    public const string DawankaPath = "/v3/user/get_dawanka_info";

    const string JsonType = "application/json; charset=utf-8";

    public static void Map(WebApplication app, LocalServicesOptions options, RoleReportLog reports)
    {
        app.MapPost(options.QQGame.ReportPath, (HttpRequest request) => Report(request, options.QQGame, reports));
        app.MapGet(OpenApiPrefix + "/{**call}", (HttpRequest request) => OpenApi(request, options.QQGame));
    }

    static async Task<IResult> Report(HttpRequest request, QQGameOptions qq, RoleReportLog reports)
    {
        using var reader = new StreamReader(request.Body, new UTF8Encoding(false));
        var body = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
        var given = request.Headers["signature"].ToString();
        // The body is signed exactly as read, so reformatted JSON no longer matches. The expected
        // digest is lower-case and compared byte for byte.
        bool valid = qq.ReportSalt.Length > 0 && QQGameSigning.Same(given, QQGameSigning.ReportSignature(body, qq.ReportSalt));
        // Logged before the answer is chosen, so refused reports are kept too.
        reports.Add(new RoleReport(body, request.ContentType, request.Headers["version"].ToString(), valid));
        return valid
            ? Results.Text("""{"code":0,"msg":"ok"}""", JsonType)
            : Results.Text("""{"code":401,"msg":"signature does not match"}""", JsonType, statusCode: StatusCodes.Status401Unauthorized);
    }

    static IResult OpenApi(HttpRequest request, QQGameOptions qq)
    {
        var query = request.Query;
        // A missing parameter counts as empty but is still signed: without "pf" the signed text
        // ends in "&pf=".
        var signed = QQGameSigning.SignedParameters.Select(name => new KeyValuePair<string, string>(name, query[name].ToString()));
        var path = request.Path.Value ?? "";
        // An empty AppId accepts any "appid"; an empty AppKey accepts nothing.
        bool valid = qq.AppKey.Length > 0
            && (qq.AppId.Length == 0 || query["appid"] == qq.AppId)
            && QQGameSigning.Same(query["sig"].ToString(), QQGameSigning.OpenApiSignature(path, signed, qq.AppKey));
        if (!valid)
            return Results.Text("""{"ret":-5,"msg":"signature does not match"}""", JsonType, statusCode: StatusCodes.Status401Unauthorized);
        // Comes after the signature check, so an unsigned call to an unknown path gets 401, not
        // 404.
        if (path != DawankaPath)
            return Results.Text("""{"ret":1001,"msg":"no such call"}""", JsonType, statusCode: StatusCodes.Status404NotFound);
        return Results.Text(qq.DawankaAnswer, JsonType);
    }
}
