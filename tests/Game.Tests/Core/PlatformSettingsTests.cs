
/*
 * Checks PlatformSettings, which keeps one parsed JSON document in static state and answers
 * lookups from it as text. ParseData reports success as a bool; a refused text must leave the
 * earlier document in place. A successful parse can also move GameConst.CdnUrl through the
 * resourceUpdateUrl member. The last test covers GameConst.ResPath, which keeps its first value.
 */
namespace Game.Tests;

public sealed class PlatformSettingsTests : EngineTest
{
    /// <summary>
    /// The empty resourceUpdateUrl matters to the CDN test, where parsing this document must leave
    /// the base alone.
    /// </summary>
    const string Document = """{"resourceVer": 5, "name": "服务器", "nested": {"a": [1, 2], "b": "中"}, "flag": true, "nothing": null, "resourceUpdateUrl": ""}""";

    /// <summary>
    /// Nested values come back as compact JSON with Chinese characters unescaped. A member that is
    /// null gives the text "null", whereas a missing one gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("resourceVer", "5")]
    [InlineData("name", "服务器")]
    [InlineData("nested", """{"a":[1,2],"b":"中"}""")]
    [InlineData("flag", "true")]
    [InlineData("nothing", "null")]
    [InlineData("missing", "")]
    public void Get_gives_strings_as_they_are_and_other_members_as_json_text(string key, string expected)
    {
        Assert.True(PlatformSettings.ParseData(Document));
        Assert.Equal(expected, PlatformSettings.Get(key));
    }

    /// <summary>
    /// Holds only while no document is left over from another test, because the parsed one is
    /// static.
    /// </summary>
    [Fact]
    public void Get_before_any_document_is_empty() => Assert.Equal("", PlatformSettings.Get("resourceVer"));

    /// <summary>
    /// Being valid JSON is not enough: a bare null, a repeated member name and an unpaired
    /// surrogate escape are refused as well, the last even in a nested member name.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"a\": 1,")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"resourceUpdateUrl\": \"\\ud800\"}")]
    [InlineData("{\"nested\": {\"\\udc00\": 1}}")]
    public void Text_that_is_no_document_is_refused_and_the_previous_document_stays(string text)
    {
        Assert.True(PlatformSettings.ParseData("{\"resourceVer\": \"7\"}"));
        // Keeps the reference, so the test can tell the untouched document from an equal one
        // parsed again.
        var kept = PlatformSettings.jsonData;
        Assert.False(PlatformSettings.ParseData(text));
        Assert.Same(kept, PlatformSettings.jsonData);
        Assert.Equal("7", PlatformSettings.Get("resourceVer"));
    }

    [Fact]
    public void A_null_text_is_refused() => Assert.False(PlatformSettings.ParseData(null!));

    [Fact]
    public void ResourceUpdateUrl_moves_the_cdn_only_when_not_empty()
    {
        GameConst.CdnUrl = "http://cdn.test/base/";
        Assert.True(PlatformSettings.ParseData(Document));
        Assert.Equal("http://cdn.test/base/", GameConst.CdnUrl);
        Assert.True(PlatformSettings.ParseData("{\"resourceUpdateUrl\": \"http://mirror.test/game/\"}"));
        Assert.Equal("http://mirror.test/game/", GameConst.CdnUrl);
        // A document without the member leaves the mirror set before; it does not bring the first
        // base back.
        Assert.True(PlatformSettings.ParseData("{}"));
        Assert.Equal("http://mirror.test/game/", GameConst.CdnUrl);
        // A null replacement is no replacement: the CDN must not become the text "null".
        Assert.True(PlatformSettings.ParseData("{\"resourceUpdateUrl\": null}"));
        Assert.Equal("http://mirror.test/game/", GameConst.CdnUrl);
    }

    [Fact]
    public void ResPath_is_the_streaming_assets_data_folder_computed_once()
    {
        // The streaming path has to be set before ResPath is first read, since that read fixes the
        // value and the later change has no effect.
        global::Engine.Application.StreamingAssetsPath = "/opt/game/StreamingAssets";
        Assert.Equal("/opt/game/StreamingAssets/data", GameConst.ResPath);
        global::Engine.Application.StreamingAssetsPath = "/elsewhere";
        Assert.Equal("/opt/game/StreamingAssets/data", GameConst.ResPath);
    }
}
