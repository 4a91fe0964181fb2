/*
 * Checks how the QQ Game adapter turns the page address into an identity and that identity into a
 * signed URL. Adapter sets the address and builds a manager, whose adapter reads the query at its
 * start, so a new identity needs a new adapter. GenerateSign is compared with a signature computed
 * here by separate code, and UrlEncode is tested directly because the URL depends on it. No
 * request is sent.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game.Tests;

/// <summary>The page's query, the percent-encoding and the signed open-API URL of the QQ Game adapter.</summary>
public sealed class QQGameSigningTests : HostTest
{
    public QQGameSigningTests()
    {
        QQGameTestSettings.ApplyTo(BuildSettings.Current);
        BuildSettings.Current.Channel = "qqgame";
        // Ends in a slash on purpose: the signed URL must join it to a path that starts with one
        // without doubling it.
        BuildSettings.Current.QQGameOpenApiUrl = "https://openapi.test.example/";
    }

    /// <summary>
    /// The address has to be set first, since the adapter reads it while the manager is being
    /// created. IsType also fails if the channel setting led to a different adapter.
    /// </summary>
    QQGameSdk Adapter(string pageAddress)
    {
        Application.PageAddress = pageAddress;
        return Assert.IsType<QQGameSdk>(CreateSdkManager().Adapter);
    }

    [Theory]
    [InlineData("https://qqgame.test.example/game.html?openid=A%20B&openkey=K&pf=qq", "A B", "K", "qq")]
    [InlineData("https://qqgame.test.example/game.html", "", "", "")]
    [InlineData("", "", "", "")]
    // Empty items and items without "=" are skipped, a later key wins, text after a second "=" is dropped.
    [InlineData("https://x.example/?&openid=1&openid=2&&openkey&pf=a=b", "2", "", "a")]
    // Only the text between the first and the second "?" is the query.
    [InlineData("https://x.example/?openid=%E7%8E%A9%E5%AE%B6?pf=qq", "玩家", "", "")]
    // "+" is no space in the page's query; a broken escape stays as it is.
    [InlineData("https://x.example/?openid=a+b&openkey=%zz", "a+b", "%zz", "")]
    public void The_page_query_gives_the_identity(string address, string openid, string openkey, string pf)
    {
        // Asked of the adapter itself, so no manager code stands between the parsed query and the
        // result. A missing parameter or an empty address gives an empty string.
        var sdk = Adapter(address);
        Assert.Equal(openid, sdk.GameCallData("GetMeta", "openid"));
        Assert.Equal(openkey, sdk.GameCallData("GetMeta", "openkey"));
        Assert.Equal(pf, sdk.GameCallData("GetMeta", "pf"));
    }

    /// <summary>
    /// Encoding works on UTF-8 bytes, not characters: one Chinese character becomes three escapes
    /// and "é" becomes two. A space is %20, never "+", and null counts as empty text. "%" is itself
    /// escaped, so encoding a text twice would change it.
    /// </summary>
    [Theory]
    [InlineData("a b/c", "a%20b%2Fc")]
    [InlineData("~-._", "~-._")]
    [InlineData("AZaz09", "AZaz09")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("玩", "%E7%8E%A9")]
    [InlineData("a+b=c&d?e#f%", "a%2Bb%3Dc%26d%3Fe%23f%25")]
    [InlineData("\u00e9*'()!", "%C3%A9%2A%27%28%29%21")]
    public void UrlEncode_keeps_unreserved_characters_and_writes_every_other_byte_in_upper_case_hex(string? text, string expected) =>
        Assert.Equal(expected, QQGameSdk.UrlEncode(text));

    /// <summary>
    /// The rows cover an ordinary identity, an empty one, non-ASCII text, values holding the
    /// query's own delimiters, and punctuation on both sides of the unreserved set.
    /// </summary>
    public static TheoryData<string, string, string, string> SigningCases => new()
    {
        { "/v3/user/get_dawanka_info", "A B", "K", "qq" },
        { "/v3/user/get_dawanka_info", "", "", "" },
        { "/v3/用户/信息", "玩家一号", "密钥", "qqgame" },
        { "/v3/a b/c+d", "a&b=c", "k+/=", "p?q#r%s" },
        { "/v3/user/info", "0123456789ABCDEF0123456789ABCDEF", "~-._!*'();:@$,", "union-10029-1" },
    };

    /// <summary>The signed URL against a computation of its own: the base string and HMAC-SHA1 written out here.</summary>
    [Theory]
    [MemberData(nameof(SigningCases))]
    public void The_signed_URL_carries_the_HMAC_SHA1_of_the_base_string(string path, string openid, string openkey, string pf)
    {
        // Escaped so that the adapter reads back the row's exact values; a bare "a&b=c" would end
        // the openid at "a".
        var sdk = Adapter("https://qqgame.test.example/game.html?openid=" + Uri.EscapeDataString(openid)
            + "&openkey=" + Uri.EscapeDataString(openkey) + "&pf=" + Uri.EscapeDataString(pf));
        var url = sdk.GenerateSign(path, new Dictionary<string, string> { ["version"] = "2", ["zone"] = "华东 1" });

        // The caller's parameters come first, in their given order, then the adapter's own. The
        // path is put into the URL as it is, without escaping.
        Assert.StartsWith("https://openapi.test.example" + path + "?version=2&zone=%E5%8D%8E%E4%B8%9C%201&appid=", url);
        // Splitting before unescaping is what makes this work: a "&" or "=" inside a value is
        // still an escape at that point.
        var query = url[(url.IndexOf('?') + 1)..].Split('&')
            .Select(item => item.Split('='))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(["version", "zone", "appid", "openid", "openkey", "pf", "sig"], query.Keys);
        Assert.Equal(QQGameTestSettings.AppId, query["appid"]);
        Assert.Equal(openid, query["openid"]);
        Assert.Equal(openkey, query["openkey"]);
        Assert.Equal(pf, query["pf"]);

        // The pairs are joined with raw values and then escaped as one text, so no value is
        // escaped twice. The path is escaped here though the URL holds it raw, and version and
        // zone are not part of the signed text.
        var baseString = "GET&" + Escape(path) + "&" + Escape($"appid={QQGameTestSettings.AppId}&openid={openid}&openkey={openkey}&pf={pf}");
        // The key is the application key followed by "&"; leaving that character out gives a
        // different signature.
        using var hmac = new HMACSHA1(Encoding.UTF8.GetBytes(QQGameTestSettings.AppKey + "&"));
        var expected = Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(baseString)));
        Assert.Equal(expected, query["sig"]);
    }

    /// <summary>RFC 3986 unreserved characters kept; the platform's signing escapes "*", "!", "'", "(", ")" as well.</summary>
    static string Escape(string text)
    {
        // Written apart from UrlEncode, so that a mistake there cannot cancel itself out in the
        // comparison. Bytes of 128 and above fail the ASCII test and are escaped, and "X2" keeps
        // two digits for small values.
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
            sb.Append(char.IsAsciiLetterOrDigit((char)b) || "-._~".Contains((char)b) ? ((char)b).ToString() : "%" + b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    [Fact]
    public void A_base64_signature_with_plus_and_slash_reaches_the_URL_percent_encoded()
    {
        // Search for a page identity whose signature holds "+" or "/", which a bare query would mangle.
        for (int i = 0; i < 200; i++)
        {
            var sdk = Adapter($"https://x.example/?openid=player{i}&openkey=K&pf=qq");
            // Null stands for no extra parameters.
            var url = sdk.GenerateSign(QQGameSdk.DawankaPath, null);
            // The signature is the last parameter, so the rest of the URL after "&sig=", five
            // characters, is its value.
            var sig = url[(url.IndexOf("&sig=", StringComparison.Ordinal) + 5)..];
            var decoded = Uri.UnescapeDataString(sig);
            if (!decoded.Contains('+') && !decoded.Contains('/')) continue;
            Assert.DoesNotContain('+', sig);
            Assert.DoesNotContain('/', sig);
            // HMAC-SHA1 gives 20 bytes, and Base64 writes these as 28 characters, padding
            // included.
            Assert.Equal(28, decoded.Length);
            return;
        }
        // Barely reachable: a signature lacks both characters in about 44 of 100 cases, (62/64) to
        // the power 26, so 200 in a row would point to a fault in the search or the signing.
        Assert.Fail("No signature with \"+\" or \"/\" in 200 tries.");
    }
}
