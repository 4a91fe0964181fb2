/*
 * Checks how BuildSettings.Parse reads lenient JSON, fills in defaults and refuses bad values, how
 * ApiHostFor picks a host by environment number, and how Load treats missing and shipped files.
 */
namespace Game.Tests.Core;

public sealed class BuildSettingsTests
{
    [Fact]
    public void Members_left_out_keep_their_defaults_and_hosts_lose_a_trailing_slash()
    {
        // The text holds a comment, an unknown member and a trailing comma, and all three must be
        // accepted. Only the host loses its slash; the CDN URL keeps its own.
        var s = BuildSettings.Parse("""
            // comments are allowed in the file
            { "cdnUrl": "https://cdn.test/game/", "apiHost": "https://api.test/", "unknown": 1, }
            """);
        Assert.Equal("https://cdn.test/game/", s.CdnUrl);
        Assert.Equal("https://api.test", s.ApiHost);
        Assert.Equal(new BuildSettings().LanHost, s.LanHost);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    [InlineData("""{"apiHost": 5}""")]
    [InlineData("""{"apiHost": "api.test"}""")]
    [InlineData("""{"cdnUrl": "file:///etc/"}""")]
    public void Broken_settings_are_refused_with_a_clear_error(string json)
    {
        // The second argument names the source and must open the message. The cases cover a
        // non-object, broken JSON, a wrong type, a host without a scheme and a file URL.
        var e = Assert.Throws<FormatException>(() => BuildSettings.Parse(json, "build-settings.json"));
        Assert.StartsWith("build-settings.json:", e.Message);
    }

    [Theory]
    [InlineData(0, "http://lan.test:8080")]
    [InlineData(1, "https://api.test")]
    [InlineData(2, "http://lan.test:8080")]
    public void Only_the_public_environment_uses_the_public_api_host(int env, string host)
    {
        var s = new BuildSettings { ApiHost = "https://api.test", LanHost = "http://lan.test:8080" };
        Assert.Equal(host, s.ApiHostFor(env));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_the_shipped_file_parses()
    {
        // Two separate instances are compared, so this needs BuildSettings to have value equality.
        // The folder is missing too, and that must not throw.
        Assert.Equal(new BuildSettings(), BuildSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "build-settings.json")));
        Assert.True(File.Exists(BuildSettings.DefaultPath));
        BuildSettings.Load(BuildSettings.DefaultPath);
    }
}
