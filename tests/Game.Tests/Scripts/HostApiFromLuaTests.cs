/*
 * Checks which parts of the host classes Lua scripts can use, and that calls, constants and
 * callbacks cross between Lua and C# correctly. The constructor registers the game assembly and
 * creates the SDK manager, so scripts find a live SdkManager.Instance. Tests read values through
 * Eval and expect refusals through ErrorOf, both of which pass results through Lua globals. The
 * HTTP test also starts local services and runs frames until the script's callback has fired.
 */
using Engine;
using Lua;
using Services;

namespace Game.Tests;

/// <summary>The host classes as the game's scripts see them: only the members marked for scripts.</summary>
public sealed class HostApiFromLuaTests : HostTest
{
    readonly LuaEnvironment _lua = new();

    public HostApiFromLuaTests()
    {
        _lua.RegisterAssembly(typeof(SdkManager).Assembly);
        CreateSdkManager();
    }

    object? Eval(string expression)
    {
        _lua.DoString("__r = " + expression);
        return _lua.GetGlobal("__r");
    }

    /// <summary>
    /// Runs the code under pcall and fails the test if it succeeds, so a member that becomes
    /// reachable is noticed. The error value goes through tostring because Lua can raise values
    /// that are not strings.
    /// </summary>
    string ErrorOf(string code)
    {
        _lua.DoString($"local ok, e = pcall(function() {code} end) __ok = ok __e = tostring(e)");
        Assert.False((bool)_lua.GetGlobal("__ok")!);
        return (string)_lua.GetGlobal("__e")!;
    }

    [Fact]
    public void Tool_classes_answer_from_Lua()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Eval("Game.Util.Md5('abc')"));
        // The green part 0.5 * 255 is 127.5 and comes out as 80 hex, which is 128.
        Assert.Equal("FF8000FF", Eval("Game.Util.ColorToHex(Engine.Color(1, 0.5, 0, 1))"));
        // Adding 0.5 before the floor rounds to the nearest whole number, so a small float error
        // can't turn 128 into 127.
        Assert.Equal(128L, Eval("math.floor(Game.Util():HexToColor('FF8000FF').g * 255 + 0.5)"));
        Assert.Equal(8L, Eval("#Game.GameUtils.GenerateRandomString(8)"));
        // Only the text after the last underscore is kept.
        Assert.Equal("678", Eval("Game.Util.Uid('12_345_678')"));
        Assert.Equal("android", Eval("Game.Util.PlatformName"));
        // After C# and Lua unescape the literal, the second part is b\c; its backslash comes out
        // as a slash in the joined path.
        Assert.Equal("a/b/c/d", Eval("Game.Util.PathCombine({'a', 'b\\\\c', 'd'})"));
        Assert.Contains("at least one part", ErrorOf("Game.Util.PathCombine({})"));
        Assert.Equal(true, Eval("Game.Util.CallMethod('m', 'f') == nil and Game.Util.CallMethod('m', 'f', {1, 'x'}) == nil"));
    }

    [Fact]
    public void Generic_Get_and_Add_and_host_only_classes_stay_out_of_reach()
    {
        Assert.Contains("Get", ErrorOf("return Game.Util.Get"));
        Assert.Contains("Add", ErrorOf("return Game.Util.Add"));
        // A hidden class reads as nil and raises nothing, so it is compared with nil, whereas a
        // hidden member of a visible class raises an error that names it.
        Assert.Equal(true, Eval("Game.GameEvent == nil and Game.EventGroup == nil and Game.GameDriver == nil and Game.UpdateManager == nil"));
        Assert.Contains("GamePackage", ErrorOf("return Game.GameConst.GamePackage"));
    }

    [Fact]
    public void Constants_and_settings_read_and_write_as_marked()
    {
        // Later lines depend on this write: the host URL below is this CDN address followed by
        // "win/" and the resourceVer 12 that ParseData stores.
        _lua.DoString("Game.GameConst.CdnUrl = 'http://cdn.test.example/x/'; Game.GameConst.ReviewMode = true");
        Assert.Equal("http://cdn.test.example/x/", GameConst.CdnUrl);
        Assert.True(GameConst.ReviewMode);
        Assert.Equal(2L, Eval("Game.GameConst.PlayMode"));
        Assert.Equal(48L, Eval("Game.GameConst.GameId"));
        Assert.Contains("GameId", ErrorOf("Game.GameConst.GameId = 3"));
        Assert.Equal(true, Eval("Game.PlatformSettings.ParseData('{\"resourceVer\": 12}')"));
        // The JSON holds the number 12, but the setting is handed back as text.
        Assert.Equal("12", Eval("Game.PlatformSettings.Get('resourceVer')"));
        Assert.Equal("http://cdn.test.example/x/win/12", Eval("Game.GameConst.GetHostServerURL()"));
    }

    [Fact]
    public void Scripts_reach_the_sdk_manager_and_its_callback()
    {
        Assert.Equal("iOS_BASE", Eval("Game.SdkManager.Instance:GetSdkName()"));
        Assert.Equal(11L, Eval("Game.SdkManager.Instance:GetAppVersion()"));
        Assert.Equal(0L, Eval("Game.SdkManager.Instance.m_EnvType"));
        // A Lua function is assigned to the C# callback field and keeps the JSON in a global. The
        // call below reports before it returns, so no frame has to run.
        _lua.DoString("got = nil; Game.SdkManager.Instance.m_LuaCallback = function(json) got = json end");
        _lua.DoString("Game.SdkManager.Instance:GameCall('logout', '')");
        Assert.Contains("LogoutSuccess", (string)_lua.GetGlobal("got")!);
        Assert.Contains("BytesToHex", ErrorOf("return Game.SdkManager.BytesToHex"));
    }

    [Fact]
    public void The_two_platform_settings_messages_can_be_sent_by_scripts_and_no_others()
    {
        // Both messages are sent, but the listener is registered for the success type only, so a
        // count of 1 also shows that the failure message is not mistaken for it.
        int got = 0;
        GameEvent.AddListener<UpdateEventDefine.RequestPlatformSettingsSuccess>(_ => got++);
        _lua.DoString("Game.UpdateEventDefine.RequestPlatformSettingsSuccess.SendEventMessage()");
        _lua.DoString("Game.UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage()");
        Assert.Equal(1, got);
        Assert.Contains("InitializeFailed", ErrorOf("Game.UpdateEventDefine.InitializeFailed.SendEventMessage()"));
    }

    [Fact]
    public void A_script_gets_an_http_answer_through_its_callback()
    {
        var services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions()));
        try
        {
            // The component has to exist before the script runs, since the script goes through
            // GameHttpManager.Instance.
            new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
            _lua.DoString($$"""
                status, body, token = nil, nil, nil
                Game.GameHttpManager.Instance:Get('{{services.BaseUri}}', 2, function(obj, url, s, text) token, status, body = obj, s, text end, 'mine')
                """);
            // The callback sets token, status and body in one assignment, so once status is there
            // the other two can be read.
            FramesUntil(() => _lua.GetGlobal("status") is not null, 10, "the HTTP callback");
            Assert.Equal(0L, _lua.GetGlobal("status"));
            Assert.Equal("mine", _lua.GetGlobal("token"));
            Assert.Contains("Local game services", (string)_lua.GetGlobal("body")!);
        }
        finally
        {
            // Stops the services even when an assertion fails. The 0 is only there to give the
            // lambda a result.
            OffMainThread.Run(async () => { await services.DisposeAsync(); return 0; });
        }
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }
}
