using Services;

namespace Game.Tests;

/// <summary>The dawanka request against the open-API stand-in: an answer only for a valid signature.</summary>
public sealed class QQGameDawankaTests : QQGameServicesTest
{
    string Dawanka => Manager.GameCallData("GetMeta", "dawanka");

    /// <summary>Asks for the dawanka info and runs frames until the value changes, or for half a second after the server got the request.</summary>
    void FetchDawanka()
    {
        int before = Services.Requests.ForPath(QQGameSdk.DawankaPath).Count;
        var old = Dawanka;
        Sdk.GetDawanka();
        FramesUntil(() => Services.Requests.ForPath(QQGameSdk.DawankaPath).Count > before, what: "the dawanka request");
        var until = DateTime.UtcNow.AddSeconds(0.5);
        while (Dawanka == old && DateTime.UtcNow < until)
        {
            Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_answer_arrives_with_a_valid_signature_and_a_wrong_key_keeps_the_old_value()
    {
        Assert.Equal("", Dawanka);
        FetchDawanka();
        Assert.Equal(Services.Options.QQGame.DawankaAnswer, Dawanka);
        var request = Services.Requests.ForPath(QQGameSdk.DawankaPath).Single();
        Assert.StartsWith(QQGameSdk.DawankaPath + "?version=2&appid=" + QQGameTestSettings.AppId + "&openid=A%20B&openkey=K&pf=qq&sig=", request);

        Services.Options.QQGame.DawankaAnswer = """{"ret":0,"is_dawanka":0}""";
        BuildSettings.Current.QQGameAppKey = "WrongKey00000000";
        FetchDawanka();
        Assert.Equal("""{"ret":0,"msg":"","is_dawanka":1,"dawanka_level":3,"is_year_dawanka":0}""", Dawanka);
    }

    int Status(string url)
    {
        int? status = null;
        GameHttpManager.Instance!.Get(url, 5, (_, _, s, _) => status = s, null);
        FramesUntil(() => status is not null, what: "the answer");
        return status!.Value;
    }

    [Fact]
    public void A_stand_in_with_another_key_refuses_with_401()
    {
        Services.Options.QQGame = QQGameTestSettings.StandIn(appKey: "AnotherKey000000");
        Assert.Equal(401, Status(Sdk.GenerateSign(QQGameSdk.DawankaPath, new Dictionary<string, string> { ["version"] = "2" })));
        FetchDawanka();
        Assert.Equal("", Dawanka);
    }

    public static TheoryData<string, string> Calls => new()
    {
        { "/v3/user/get_dawanka_info", "A B" },
        { "/v3/用户/信息", "玩家" },
        { "/v3/a b/c+d!*'(),;:@$", "a&b=c+d?e#f%g/h" },
    };

    /// <summary>The signed URL survives a real server's decoding: the stand-in signs alike for every path and identity.</summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void The_stand_in_computes_the_same_signature_for_paths_and_values_with_chinese_and_reserved_characters(string path, string openid)
    {
        Engine.Application.PageAddress = "https://x.example/?openid=" + Uri.EscapeDataString(openid) + "&openkey=" + Uri.EscapeDataString("k+/=") + "&pf=qq";
        Sdk.Init();
        Assert.Equal(openid, Sdk.QueryParams["openid"]);
        // A valid signature on a call the stand-in does not know is "no such call", not a refusal.
        Assert.Equal(path == QQGameSdk.DawankaPath ? 0 : 404, Status(Sdk.GenerateSign(path, new Dictionary<string, string> { ["version"] = "2" })));
    }
}
