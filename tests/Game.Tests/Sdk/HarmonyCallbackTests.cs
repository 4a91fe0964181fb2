/*
 * Plays the HarmonyOS side with a simulator and checks what the mvhm adapter makes of its init,
 * login and logout messages. A sent message takes effect only in a later frame, so each test
 * sends, calls Frame and then looks at the results. Init data shows up as changed agreement and
 * privacy pages in GetAppData, while login and logout reach the script callback as JSON envelopes
 * in _results. Broken data must leave one error line and no other effect.
 */
using System.Text.Json;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>The HarmonyOS side's results reach MVHMSdk as engine messages to "SdkListener" and the scripts as envelopes.</summary>
public sealed class HarmonyCallbackTests : HostTest
{
    readonly HarmonySimulator _harmony = new();
    readonly SdkManager _manager;
    readonly List<string> _results = new();

    /// <summary>
    /// The channel is chosen before the manager is created, since creation installs the adapter
    /// that receives the messages.
    /// </summary>
    public HarmonyCallbackTests()
    {
        BuildSettings.Current.Channel = "mvhm";
        _manager = CreateSdkManager();
        _manager.m_LuaCallback = _results.Add;
    }

    [Fact]
    public void Init_replaces_the_built_in_pages_in_a_later_frame()
    {
        Assert.Equal("http://privacy.test.example/sdkprivacy/index/i/5/t/ovk.html", _manager.GetAppData("user_agree"));
        Assert.Equal("http://privacy.test.example/sdkprivacy/index/i/4/t/ovkp.html", _manager.GetAppData("user_private"));
        _harmony.SendInit();
        // Still the built-in page: sending only queues the message, and the frame below delivers
        // it.
        Assert.Equal("http://privacy.test.example/sdkprivacy/index/i/5/t/ovk.html", _manager.GetAppData("user_agree"));
        Frame();
        Assert.Equal(_harmony.Options.Agreement, _manager.GetAppData("user_agree"));
        Assert.Equal(_harmony.Options.Privacy, _manager.GetAppData("user_private"));
        // Init changes the pages silently; scripts get no envelope for it.
        Assert.Empty(_results);
    }

    [Fact]
    public void Login_delivers_LoginSuccess_with_uid_sign_sdkid_and_the_time_stamp_as_appid()
    {
        _harmony.SendLogin();
        Frame();
        // The simulator supplies the time stamp, so the expected value is taken from the message
        // it recorded.
        var record = JsonDocument.Parse(_harmony.Sent.Single().Argument).RootElement;
        var envelope = Assert.Single(_results);
        // Three dollar signs make only triple braces interpolate, so the double brace that closes
        // the JSON stays literal.
        Assert.Equal(
            $$$"""{"sdkMsg":"LoginSuccess","data":{"uid":"harmony-user-1","sign":"harmony-sign","sdkid":"harmony","appid":"{{{record.GetProperty("timestamp").GetString()}}}"}}""",
            envelope);
        // The manager logs the envelope with the signature masked.
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("harmony-sign", StringComparison.Ordinal));
    }

    [Fact]
    public void Logout_delivers_Logout_with_no_data_member()
    {
        _harmony.SendLogout();
        Frame();
        Assert.Equal("""{"sdkMsg":"Logout"}""", Assert.Single(_results));
    }

    [Fact]
    public void Missing_members_read_as_null()
    {
        // Login keeps absent members in the envelope as JSON null instead of leaving them out.
        _harmony.Send(HarmonySimulator.LoginCallback, """{"userId":"u7"}""");
        _harmony.Send(HarmonySimulator.InitCallback, """{"privacy":"p.html"}""");
        Frame();
        Assert.Equal("""{"sdkMsg":"LoginSuccess","data":{"uid":"u7","sign":null,"sdkid":null,"appid":null}}""", Assert.Single(_results));
        // An absent agreement replaces the built-in page with empty text; the old address is not
        // kept.
        Assert.Equal("", _manager.GetAppData("user_agree"));
        Assert.Equal("p.html", _manager.GetAppData("user_private"));
    }

    /// <summary>
    /// Both messages are sent but only the named one is broken, so each case also shows that the
    /// other message still takes effect.
    /// </summary>
    [Theory]
    [InlineData(HarmonySimulator.InitCallback)]
    [InlineData(HarmonySimulator.LoginCallback)]
    public void A_failed_callback_is_an_error_line_without_its_text_and_changes_nothing(string callback)
    {
        _harmony.Options.FailingCallbacks.Add(callback);
        _harmony.SendInit();
        _harmony.SendLogin();
        Frame();
        Assert.Equal($"MVHMSdk.{callback}: the HarmonyOS side sent data that is not a JSON object; it is ignored.", Assert.Single(Logs.OfType(LogType.Error)));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains(HarmonySimulator.FailureText, StringComparison.Ordinal));
        if (callback == HarmonySimulator.InitCallback)
        {
            Assert.Equal("http://privacy.test.example/sdkprivacy/index/i/5/t/ovk.html", _manager.GetAppData("user_agree"));
            Assert.Single(_results);
        }
        else
        {
            Assert.Equal(_harmony.Options.Agreement, _manager.GetAppData("user_agree"));
            Assert.Empty(_results);
        }
        // Both messages went out, so the missing effect comes from how the broken one was received
        // and not from a message that was never sent.
        Assert.Equal([HarmonySimulator.InitCallback, HarmonySimulator.LoginCallback], _harmony.Sent.Select(c => c.Method));
    }
}
