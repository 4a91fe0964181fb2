/*
 * Follows the file given with --settings at two depths: whole headless runs, and
 * BuildSettings.Overlay called directly. A file that is broken, missing or a folder ends the start
 * with exit code 1 and a single error line, while an unknown name inside a good file draws a
 * warning and the rest still applies. The last test patches from a second local server named in
 * the file and checks from that server's request list that the game really went there.
 */
using Engine;
using App;

namespace Game.Tests;

/// <summary>The settings file of the command line (--settings FILE): what it points the game at, and what is wrong with it.</summary>
public sealed class AppSettingsTests : HostTest
{
    string SettingsFile => Path.Combine(DataFolder, "my-settings.json");

    /// <summary>
    /// The runs made here should stop during the start with exit code 1. The five frames are a cap:
    /// if a bad file were accepted, the run would soon end with another code instead of going on.
    /// </summary>
    int RunWithSettings(string path) => AppMain.Run(AppOptions.Parse(["--headless", "--quiet", "--fast", "--frames", "5", "--data-dir", DataFolder, "--settings", path]));

    [Theory]
    [InlineData("not json", "is not valid JSON (line 1, column 2): 'not json' is an invalid JSON literal.")]
    [InlineData("{\n  \"CdnUrl\": \"http://127.0.0.1:1/\",\n  \"ApiHost\" \"x\"\n}", "is not valid JSON (line 3, column 13)")]
    [InlineData("", "is not valid JSON")]
    [InlineData("null", "must hold a JSON object of settings, not null.")]
    [InlineData("[1, 2]", "must hold a JSON object of settings, not an array.")]
    [InlineData("{ \"CdnUrl\": 5 }", ": \"CdnUrl\" must be a string, not a number.")]
    [InlineData("{ \"contentPublicKey\": null }", ": \"contentPublicKey\" must be a string, not null.")]
    [InlineData("{ \"ApiHost\": \"127.0.0.1:8080\" }", ": \"ApiHost\" must be an http or https URL, not \"127.0.0.1:8080\".")]
    [InlineData("{ \"CdnUrl\": \"ftp://127.0.0.1/res/\" }", ": \"CdnUrl\" must be an http or https URL, not \"ftp://127.0.0.1/res/\".")]
    public void A_broken_settings_file_stops_the_start_with_one_line_naming_the_file_and_the_fault(string content, string fault)
    {
        File.WriteAllText(SettingsFile, content);
        Assert.Equal(1, RunWithSettings(SettingsFile));
        var error = Assert.Single(Logs.OfType(LogType.Error));
        Assert.StartsWith($"The game could not start: The settings file {SettingsFile}", error);
        Assert.Contains(fault, error);
        // Some of the contents have line breaks of their own; none may reach the message.
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("Embedded local services", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_that_is_missing_or_a_folder_is_named_as_such()
    {
        var missing = Path.Combine(DataFolder, "no-such.json");
        Assert.Equal(1, RunWithSettings(missing));
        Assert.Equal($"The game could not start: The settings file {missing} does not exist.", Assert.Single(Logs.OfType(LogType.Error)));
        Assert.Empty(Logs.OfType(LogType.Warning));
        // Lines of a .NET stack trace begin with "at " once trimmed. A mistyped path is for the
        // user to correct, so the log file must hold the message without a trace.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(DataFolder, "logs", "game.log")), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));

        // Both runs write to the same captured log, and Assert.Single below allows for one error.
        Logs.Clear();
        Assert.Equal(1, RunWithSettings(DataFolder));
        Assert.Equal($"The game could not start: The settings file {DataFolder} is a folder, not a JSON file.", Assert.Single(Logs.OfType(LogType.Error)));
    }

    [Fact]
    public void A_misspelt_setting_is_named_in_a_warning_and_the_others_apply()
    {
        File.WriteAllText(SettingsFile, """{ "NoticeTxtA": "typo", "noticeTextA": "公告" }""");
        var settings = new BuildSettings();
        // Overlay returns the members it set under their declared names: "noticeTextA" in the file
        // comes back as NoticeTextA, while the misspelt name is missing from the result.
        Assert.Equal(["NoticeTextA"], settings.Overlay(SettingsFile));
        Assert.Equal("公告", settings.NoticeTextA);
        Assert.Contains($"The settings file {SettingsFile}: \"NoticeTxtA\" is not a setting; it is ignored.", Logs.OfType(LogType.Warning));
    }

    [Fact]
    public void Servers_named_in_the_settings_file_are_the_ones_the_game_patches_from()
    {
        using var served = ServedPackage.Start(resourceVersion: 12);
        // The empty "resourceUpdateUrl" leaves the CDN of the settings file in force, so the
        // requests below prove that file's address.
        served.WriteSettings("""{ "resourceVer": "12", "resourceUpdateUrl": "" }""");
        // Without its last slash the address can be joined to "/content/" below without doubling
        // it.
        var host = served.Services.BaseUri.ToString().TrimEnd('/');
        // The comment and the trailing comma are part of the test: a settings file may hold both,
        // though strict JSON allows neither.
        File.WriteAllText(SettingsFile, $$"""
            {
              // A real server of the game, as a developer points the program at one.
              "CdnUrl": "{{host}}/content/",
              "ApiHost": "{{host}}",
              "LanHost": "{{host}}",
              "ContentPublicKey": "{{TestSigningKey.PublicKey}}",
            }
            """);

        Assert.Equal(0, AppRuns.UntilPatched(DataFolder, "--settings", SettingsFile));
        Assert.Contains(Logs.Messages, m => m.Contains("\"node\":\"update_end\"", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("Embedded local services", StringComparison.Ordinal));
        // With servers named in the file, no sample content is built for embedded ones.
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "sample-content")));
        Assert.NotEmpty(served.Services.Requests.ForPath("/content/win/12/Game.version"));
        // Counts requests and not distinct files, so a bundle fetched twice would fail as well.
        Assert.Equal(3, served.Services.Requests.ForPath("/content/win/12/").Count(p => p.Contains(".bundle", StringComparison.Ordinal)));
    }
}
