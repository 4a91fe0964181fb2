using Services;

namespace Game.Tests;

/// <summary>
/// The QQ Game secrets of the tests, read from "Sdk/qqgame-test-settings.json" beside the test
/// binaries: no test names them in code, so a search for them finds that file alone.
/// </summary>
public static class QQGameTestSettings
{
    public static string FilePath { get; } = Path.Combine(AppContext.BaseDirectory, "Sdk", "qqgame-test-settings.json");

    /// <summary>The same file in the repository.</summary>
    public static string SourcePath => Path.Combine(RepoPaths.Root, "tests", "Game.Tests", "Sdk", "qqgame-test-settings.json");

    static readonly QQGameOptions s_values = QQGameOptions.Load(FilePath);

    public static string AppId => s_values.AppId;

    public static string AppKey => s_values.AppKey;

    public static string ReportSalt => s_values.ReportSalt;

    /// <summary>Gives the build settings the test id, key and salt (from the file, as the program's --settings would).</summary>
    public static void ApplyTo(BuildSettings settings) => settings.Overlay(FilePath);

    /// <summary>Stand-ins that check with the test secrets, or with the key given instead.</summary>
    public static QQGameOptions StandIn(string? appKey = null) => new()
    {
        AppId = AppId,
        AppKey = appKey ?? AppKey,
        ReportSalt = ReportSalt,
    };
}
