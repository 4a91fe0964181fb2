/*
 * Checks how GameConst.GetHostServerURL builds its address from the CDN base, a platform folder
 * and a version number. Each test calls CreateSdkManager, sets the CDN base and parses a settings
 * document where it needs one, then compares the URL. The CDN base, the platform and the parsed
 * settings are static state, so they must be in place before the URL is asked for.
 */
using Engine;

namespace Game.Tests;

public sealed class GameConstTests : HostTest
{
    /// <summary>
    /// The version is the greater of resourceVer and 11: "12" gives 12 and "5" gives 11. A value
    /// that is no whole number, or no document, also leaves 11. One trailing slash is dropped from
    /// the base before joining, so "res//" still shows a double slash in the result.
    /// </summary>
    public static TheoryData<string, string?, RuntimePlatform, string> HostServerCases => new()
    {
        // CDN base, settings document (null: none parsed yet), platform, host server URL; the app version is 11
        { "http://cdn.test/res/", """{"resourceVer": "12"}""", RuntimePlatform.Android, "http://cdn.test/res/android/12" },
        { "http://cdn.test/res", """{"resourceVer": "12"}""", RuntimePlatform.Android, "http://cdn.test/res/android/12" },
        { "http://cdn.test/res//", """{"resourceVer": "12"}""", RuntimePlatform.Android, "http://cdn.test/res//android/12" },
        { "http://cdn.test/res/", """{"resourceVer": 30}""", RuntimePlatform.IPhone, "http://cdn.test/res/ios/30" },
        { "http://cdn.test/res/", """{"resourceVer": "5"}""", RuntimePlatform.WebBrowser, "http://cdn.test/res/webgl/11" },
        { "http://cdn.test/res/", """{"resourceVer": "abc"}""", RuntimePlatform.Desktop, "http://cdn.test/res/win/11" },
        { "http://cdn.test/res/", """{"resourceVer": 12.5}""", RuntimePlatform.Desktop, "http://cdn.test/res/win/11" },
        { "http://cdn.test/res/", """{"resourceVer": ""}""", RuntimePlatform.Desktop, "http://cdn.test/res/win/11" },
        { "http://cdn.test/res/", null, RuntimePlatform.Desktop, "http://cdn.test/res/win/11" },
    };

    [Theory]
    [MemberData(nameof(HostServerCases))]
    public void The_host_server_url_is_the_cdn_the_platform_folder_and_the_greater_version(string cdn, string? settings, RuntimePlatform platform, string expected)
    {
        CreateSdkManager();
        Application.Platform = platform;
        GameConst.CdnUrl = cdn;
        // With null, ParseData is not called, so the URL is built with no document present.
        if (settings is not null) Assert.True(PlatformSettings.ParseData(settings));
        Assert.Equal(expected, GameConst.GetHostServerURL());
    }

    [Fact]
    public void SetCdnUrl_moves_the_base_that_the_next_host_server_url_uses()
    {
        CreateSdkManager();
        Assert.True(PlatformSettings.ParseData("""{"resourceVer": "12"}"""));
        GameConst.SetCdnUrl("http://mirror.test/game");
        Assert.Equal("http://mirror.test/game", GameConst.GetCdnUrl());
        // The new base has no trailing slash and is joined with one. No platform is set here, so
        // the "win" folder relies on the test's starting platform.
        Assert.Equal("http://mirror.test/game/win/12", GameConst.GetHostServerURL());
    }
}
