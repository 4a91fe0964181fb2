/*
 * Checks how the web page and mini-game interfaces behave when the game does not run on a web
 * page. A recording opener takes the place of the real browser, so tests can see which URLs would
 * be opened. The last test covers how InputWebGLManage.Instance finds or makes its object and how
 * input ids are registered.
 */
using Engine;

namespace Game.Tests;

/// <summary>The page and mini-game interfaces off the web: inert, except opening a URL and the CDN address.</summary>
public sealed class PageInterfaceTests : HostTest
{
    /// <summary>
    /// Keeps the URLs in the order they were opened and starts no browser.
    /// </summary>
    sealed class RecordingOpener : IBrowserOpener
    {
        public List<string> Opened { get; } = new();

        public void Open(string url) => Opened.Add(url);
    }

    [Fact]
    public void OpenURL_opens_the_browser_and_GetResCdnUrl_gives_the_CDN_in_force()
    {
        var opener = new RecordingOpener();
        Application.BrowserOpener = opener;
        WebApi.OpenURL("https://www.test.example/notice");
        Assert.Equal(["https://www.test.example/notice"], opener.Opened);
        GameConst.SetCdnUrl("https://cdn.test.example/res/");
        Assert.Equal("https://cdn.test.example/res/", WebApi.GetResCdnUrl());
    }

    [Fact]
    public void Every_other_page_function_does_nothing_and_answers_empty_text()
    {
        // Installed although nothing should open, because PayQQGame is given a URL and the empty
        // list at the end shows that it was not followed.
        var opener = new RecordingOpener();
        Application.BrowserOpener = opener;
        WebApi.ReloadGame();
        WebApi.SdkInit("{}");
        WebApi.SdkLogin();
        WebApi.SdkLogout();
        WebApi.SdkSetRoleData("{}");
        WebApi.SdkPay("a", "b");
        WebApi.PayQQGame("1", "https://pay.test.example", "t");
        WeChatApi.InitGame();
        DouYinApi.InitGame();
        ChineseInputWebGL.InputShow("Target", "1", "text", "24", "0", "0,0,100,20", false);
        ChineseInputWebGL.InputHide();
        Assert.Equal(("", "", "", ""), (WebApi.GetHtmlConfig("x"), WebApi.GetSdkValue("x"), DouYinApi.GetLaunchFrom(), DouYinApi.GetLocation()));
        Assert.Null(DouYinApi.m_OnGameShow);
        Assert.Empty(opener.Opened);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void The_input_manager_is_one_found_or_made_and_keeps_the_first_input_of_an_id()
    {
        // No manager is in the scene yet, so this first read makes one under the fixed object
        // name; the second read returns the same object.
        var manager = InputWebGLManage.Instance;
        Assert.Equal(InputWebGLManage.ObjectName, manager.SceneObject.Name);
        Assert.Same(manager, InputWebGLManage.Instance);

        var webInput = new SceneObject("Input").AddComponent<TextInputEx_WebGL>();
        var weChatInput = new SceneObject("Input2").AddComponent<TextInputEx_WeChat>();
        manager.Register(3, webInput);
        // Id 3 is already taken, so this registration has no effect and the lookup still gives
        // webInput.
        manager.Register(3, weChatInput);
        Assert.Same(webInput, manager.GetInputField(3));
        Assert.Null(manager.GetInputField(4));
        // Here the id is passed as text. These two calls only have to return without an error.
        manager.InputShow("3", "text", "24", "0", "0,0,100,20", true);
        manager.InputHide();

        // A manager already in the scene is the one, wherever it sits.
        ProcessState.Reset();
        // The manager is placed under a parent to show that the search is not limited to top-level
        // objects.
        var parent = new SceneObject("UI");
        var placed = new SceneObject("Inputs", parent.Transform).AddComponent<InputWebGLManage>();
        Assert.Same(placed, InputWebGLManage.Instance);
        // Destroying the parent takes the manager with it, so the next read must give another one
        // and not the destroyed object.
        EngineObject.DestroyNow(parent);
        Assert.NotSame(placed, InputWebGLManage.Instance);
    }
}
