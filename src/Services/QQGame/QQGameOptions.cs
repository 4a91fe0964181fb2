namespace Services;

/// <summary>
/// The QQ Game stand-ins' secrets and answers: the application id and key that the open API
/// checks signatures with, and the salt that the report service checks role reports with. They
/// come from whoever starts the services (the game's settings, a settings file given to the
/// services' command line); none is built in, and with an empty key or salt every request is
/// refused.
/// </summary>
public sealed class QQGameOptions
{
    /// <summary>The application id the requests must carry; empty accepts any.</summary>
    public string AppId { get; set; } = "";

    public string AppKey { get; set; } = "";

    public string ReportSalt { get; set; } = "";

    /// <summary>The report service's path on the API host.</summary>
    public string ReportPath { get; set; } = "/assist/webgame/report";

    /// <summary>The dawanka answer of a request with a valid signature.</summary>
    public string DawankaAnswer { get; set; } = """{"ret":0,"msg":"","is_dawanka":1,"dawanka_level":3,"is_year_dawanka":0}""";

    /// <summary>
    /// Reads the secrets from a JSON file with the members "QQGameAppId", "QQGameAppKey" and
    /// "QQGameReportSalt" (the game's own settings names, so one file serves both sides).
    /// </summary>
    public static QQGameOptions Load(string path)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path), new System.Text.Json.JsonDocumentOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        string Member(string name) =>
            doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString()! : "";
        return new QQGameOptions
        {
            AppId = Member("QQGameAppId"),
            AppKey = Member("QQGameAppKey"),
            ReportSalt = Member("QQGameReportSalt"),
        };
    }
}
