using System.Net;
using System.Security.Cryptography;
using System.Text;
using Services;

namespace Game.Tests;

/// <summary>The local services' QQ Game stand-ins on their own: what they accept and refuse, computed here independently.</summary>
public sealed class QQGameStandInTests : IDisposable
{
    readonly LocalServices _services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions { QQGame = QQGameTestSettings.StandIn() }));
    readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(5) };

    public void Dispose()
    {
        _client.Dispose();
        OffMainThread.Run(() => _services.DisposeAsync().AsTask());
    }

    (HttpStatusCode Status, string Body) Send(HttpRequestMessage request) => OffMainThread.Run(async () =>
    {
        using var response = await _client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    });

    /// <summary>
    /// Gives 32 lower-case hex digits over the UTF-8 bytes, the same bytes that Report sends as the
    /// body.
    /// </summary>
    static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    HttpRequestMessage Report(string body, string? signature)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_services.BaseUri, "/assist/webgame/report"))
        {
            Content = new StringContent(body, new UTF8Encoding(false), "application/json"),
        };
        // Null leaves the header out altogether, which lets a test tell a missing signature from a
        // wrong one.
        if (signature is not null) request.Headers.Add("signature", signature);
        request.Headers.Add("version", "1.0");
        return request;
    }

    [Fact]
    public void A_report_is_taken_only_with_the_MD5_of_its_body_and_the_salt()
    {
        const string body = """{"title":{"seq_id":"1"},"data":[]}""";
        Assert.Equal(HttpStatusCode.OK, Send(Report(body, Md5Hex(body + QQGameTestSettings.ReportSalt))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Send(Report(body, Md5Hex(body + "other salt"))).Status);
        // The signature belongs to the body without the added blank, so one changed byte is enough
        // for a refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, Send(Report(body + " ", Md5Hex(body + QQGameTestSettings.ReportSalt))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Send(Report(body, null)).Status);
        // Refused reports are recorded too, in the order sent, with the outcome of the check;
        // Accepted holds just the first.
        Assert.Equal([true, false, false, false], _services.RoleReports.All.Select(r => r.SignatureValid));
        Assert.Equal(body, _services.RoleReports.Accepted.Single().Body);
    }

    [Fact]
    public void Without_a_salt_or_key_of_its_own_the_stand_in_refuses_everything()
    {
        // Replaces the options on the running host, so the requests below are judged by settings
        // that were given no salt or key.
        _services.Options.QQGame = new QQGameOptions();
        const string body = "{}";
        Assert.Equal(HttpStatusCode.Unauthorized, Send(Report(body, Md5Hex(body))).Status);
        var url = new Uri(_services.BaseUri, "/v3/user/get_dawanka_info?version=2&appid=1&openid=&openkey=&pf=&sig=" + Uri.EscapeDataString(Signature("/v3/user/get_dawanka_info", "1", "", "", "", "")));
        Assert.Equal(HttpStatusCode.Unauthorized, Send(new HttpRequestMessage(HttpMethod.Get, url)).Status);
    }

    /// <summary>
    /// Signs "GET", the escaped path and the escaped parameters, joined by "&amp;", with the key
    /// followed by "&amp;", and returns Base64. The parameters stand in alphabetical order with raw
    /// values, so they are escaped once, as a whole. The version parameter of the URL is not part
    /// of the signed text.
    /// </summary>
    static string Signature(string path, string appid, string openid, string openkey, string pf, string key)
    {
        // Escapes byte by byte: "/" becomes %2F, a blank %20, and 玩, three bytes in UTF-8, becomes
        // %E7%8E%A9.
        static string Escape(string s) => string.Concat(Encoding.UTF8.GetBytes(s).Select(b =>
            char.IsAsciiLetterOrDigit((char)b) || "-._~".Contains((char)b) ? ((char)b).ToString() : "%" + b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));
        var baseString = $"GET&{Escape(path)}&{Escape($"appid={appid}&openid={openid}&openkey={openkey}&pf={pf}")}";
        return Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key + "&"), Encoding.UTF8.GetBytes(baseString)));
    }

    [Theory]
    [InlineData("the right key", HttpStatusCode.OK)]
    [InlineData("another key", HttpStatusCode.Unauthorized)]
    [InlineData("another app id", HttpStatusCode.Unauthorized)]
    [InlineData("no signature", HttpStatusCode.Unauthorized)]
    public void The_open_API_answers_dawanka_only_to_its_own_signature(string variant, HttpStatusCode expected)
    {
        const string path = "/v3/user/get_dawanka_info";
        // The signature is made for the same id that is sent, so in this variant the refusal comes
        // from the id and not from a mismatch.
        var appid = variant == "another app id" ? "100000001" : QQGameTestSettings.AppId;
        var key = variant == "another key" ? "AnotherKey000000" : QQGameTestSettings.AppKey;
        var sig = Signature(path, appid, "玩家 1", "k+/=", "qq", key);
        // The values hold a blank, Chinese characters and "+/=", which must survive URL encoding:
        // "k+/=" travels as k%2B%2F%3D, while a bare "+" could be read as a blank.
        var query = $"?version=2&appid={appid}&openid={Uri.EscapeDataString("玩家 1")}&openkey={Uri.EscapeDataString("k+/=")}&pf=qq"
            + (variant == "no signature" ? "" : "&sig=" + Uri.EscapeDataString(sig));
        var (status, body) = Send(new HttpRequestMessage(HttpMethod.Get, new Uri(_services.BaseUri, path + query)));
        Assert.Equal(expected, status);
        if (expected == HttpStatusCode.OK) Assert.Equal(_services.Options.QQGame.DawankaAnswer, body);
    }

    [Fact]
    public void A_logged_request_line_masks_signatures_and_session_keys()
    {
        // The whole value is replaced, including its escaped part, while names, order and the
        // other values stay.
        Assert.Equal("?version=2&openid=A&openkey=***&pf=qq&sig=***", RequestLog.Masked("?version=2&openid=A&openkey=K&pf=qq&sig=abc%2B"));
        Assert.Equal("", RequestLog.Masked(""));
        // A parameter without "=" has to pass through unchanged.
        Assert.Equal("?a&b=1", RequestLog.Masked("?a&b=1"));
    }
}
