/*
 * Checks the update window on its own: tests send it the events the patch flow would send, step
 * frames, and read texts, bar and message box back from the controls. Clicks go through the UI,
 * and listeners on the user events record what the window sends in return. The SDK manager has to
 * exist before AddWindow, which builds the window within one stepped frame. Only one test runs a
 * state, the last one of the flow, on a machine of its own.
 */
using Engine;
using UI;

namespace Game.Tests;

public sealed class UpdateWndTests : UpdateWndTest
{
    [Fact]
    public void The_first_frame_shows_the_loading_screen_with_the_app_version_and_the_versions_hidden()
    {
        AddSdkManager();
        var wnd = AddWindow();
        Assert.True(wnd.MainWindow!.IsShowing);
        Assert.Equal("应用版本：11", Child<TextField>(wnd, "n9").DisplayedText);
        Assert.False(Child<TextField>(wnd, "n10").Visible);
        Assert.False(Child<TextField>(wnd, "n11").Visible);
        Assert.Equal(0, wnd.View!.GetController("c1")!.SelectedIndex);
        Assert.Equal(0, wnd.ProgressBar!.Value);
        Assert.Equal(ProgressTitle.None, wnd.ProgressBar.TitleType);
        var notice = Child<RichTextField>(wnd, "n3");
        // The url and color tags are markup and must not appear in the plain text; the link target
        // is kept apart in Links.
        Assert.Equal("notice A\nfiling A", notice.PlainText);
        Assert.Equal(["https://filing.test.example/"], notice.Links);
        // "n22" holds the design aspect at the full height, centred: in a 4:3 window it is wider than the view.
        Screen.Width = 960;
        Screen.Height = 720;
        Step();
        var n22 = wnd.View.GetChild("n22")!;
        Assert.Equal(new System.Numerics.Vector2(1280, 720), n22.Size);
        // The view is 960 wide and the element 1280, so centring puts its left edge at (960 -
        // 1280) / 2 = -160.
        Assert.Equal(-160, n22.X);
        Assert.Equal(960, wnd.View.Width);
    }

    [Fact]
    public void A_click_on_the_legal_notice_opens_the_filing_page()
    {
        AddSdkManager();
        var wnd = AddWindow();
        ClickOn(Child<RichTextField>(wnd, "n3"));
        // The recording opener stands in for the system browser, so the address is captured and
        // nothing is launched.
        Assert.Equal(["https://filing.test.example/"], Opener.Opened);
    }

    [Fact]
    public void The_darvex_sdk_selects_page_one_of_c1_and_the_club_branch_the_club_background()
    {
        // The adapter type must be chosen before AddSdkManager, which activates the manager.
        SdkManager.AdapterSelector = () => typeof(DarvexTestSdk);
        // The callback runs while the manager's object is still inactive, so the game type is set
        // before activation.
        AddSdkManager(s => s.m_GameType = GameType.非广告);
        var wnd = AddWindow();
        Assert.Equal(1, wnd.View!.GetController("c1")!.SelectedIndex);
        Assert.Equal("club", UiPackage.Branch);
        var bg = (Image)wnd.View.GetChildByPath("n22.bg")!;
        // The branch of the package item behind the texture shows which picture was really loaded;
        // the package-wide branch setting alone would not prove that.
        Assert.Equal("club", ((PackageItem)bg.Texture!.Owner!).Branch);
        Assert.True(Child<TextField>(wnd, "tag_darvex").IsShown);
        Assert.False(Child<TextField>(wnd, "tag").IsShown);
    }

    [Fact]
    public void Download_progress_of_3_of_12_files_fills_the_text_and_moves_the_bar_to_25()
    {
        AddSdkManager();
        var wnd = AddWindow();
        // The arguments are total files, finished files, total bytes and finished bytes:
        // 20,971,520 / 1,048,576 = 20.0 MB and 5,242,880 / 1,048,576 = 5.0 MB.
        UpdateEventDefine.DownloadProgressUpdate.SendEventMessage(12, 3, 20_971_520, 5_242_880);
        Assert.Equal("3/12 5.0MB/20.0MB", wnd.ProgressBar!.Text);
        // The text changes at once, but the bar's value is only checked after ten frames, which
        // gives it time to reach its target of 3 / 12 = 25.
        for (int i = 0; i < 10; i++) Step();
        Assert.Equal(25f, wnd.ProgressBar.Value, 0.001f);
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("优化存储空间", 0.9f);
        for (int i = 0; i < 10; i++) Step();
        Assert.Equal("优化存储空间", wnd.ProgressBar.Text);
        // Stage progress is a fraction from the sender, while the bar counts to 100: 0.9 becomes
        // 90.
        Assert.Equal(90f, wnd.ProgressBar.Value, 0.001f);
        Assert.Equal("优化存储空间", ((TextField)wnd.ProgressBar.TitlePart!).DisplayedText);
    }

    /// <summary>
    /// Sizes are shown in units of 1,048,576 bytes with one decimal and a floor of 0.1. So 10,000
    /// bytes, about 0.0095 MB, and 0 bytes both read 0.1MB, and 15,728,640 bytes reads 15.0MB.
    /// </summary>
    [Theory]
    [InlineData(10_000L, "发现更新资源，数量： 4 大小： 0.1MB")]
    [InlineData(0L, "发现更新资源，数量： 4 大小： 0.1MB")]
    [InlineData(15_728_640L, "发现更新资源，数量： 4 大小： 15.0MB")]
    public void Found_files_ask_before_downloading_with_at_least_a_tenth_of_a_megabyte(long bytes, string text)
    {
        AddSdkManager();
        var wnd = AddWindow();
        var begun = 0;
        // The listener counts the window's answer, so the download can be seen to start from the
        // click, and only once.
        GameEvent.AddListener(typeof(UserEventDefine.UserBeginDownloadWebFiles), _ => begun++);
        UpdateEventDefine.FoundUpdateFiles.SendEventMessage(4, bytes);
        Assert.Equal(text, wnd.Message!.Content);
        ClickOn(wnd.Message.Button!);
        Assert.Equal(1, begun);
        Assert.False(wnd.Message.IsShowing);
    }

    /// <summary>
    /// "n10" repeats the served text unchanged, while "n11" takes the greater of it and the app
    /// version 11: 25 wins, 3 loses, and "abc", which is no number, leaves 11.
    /// </summary>
    [Theory]
    [InlineData("abc", "资源版本：abc", "当前版本：11")]
    [InlineData("25", "资源版本：25", "当前版本：25")]
    [InlineData("3", "资源版本：3", "当前版本：11")]
    public void The_settings_show_the_resource_version_as_it_came_and_the_greater_version(string resourceVer, string n10, string n11)
    {
        AddSdkManager();
        var wnd = AddWindow();
        // The event carries no data, so the document must be parsed first for the window to find
        // the version in PlatformSettings.
        Assert.True(PlatformSettings.ParseData($"{{\"resourceVer\": \"{resourceVer}\"}}"));
        UpdateEventDefine.RequestPlatformSettingsSuccess.SendEventMessage();
        Assert.True(Child<TextField>(wnd, "n10").Visible);
        Assert.Equal(n10, Child<TextField>(wnd, "n10").DisplayedText);
        Assert.Equal(n11, Child<TextField>(wnd, "n11").DisplayedText);
    }

    /// <summary>
    /// Each row holds the failure to send, the text the box must show and the type of the retry
    /// event its button must send. For a failed download the second argument ("timeout", "stalled")
    /// is not displayed; a third argument replaces the whole default text.
    /// </summary>
    public static TheoryData<Action, string, Type> Failures() => new()
    {
        { UpdateEventDefine.InitializeFailed.SendEventMessage, "初始化失败", typeof(UserEventDefine.UserTryInitialize) },
        { UpdateEventDefine.PackageVersionUpdateFailed.SendEventMessage, "获取远程版本失败，请检查网络", typeof(UserEventDefine.UserTryUpdatePackageVersion) },
        // The flow's own texts name what went wrong after the message.
        { () => UpdateEventDefine.PackageVersionUpdateFailed.SendEventMessage("获取远程版本失败，请检查网络（版本文件已过期）"), "获取远程版本失败，请检查网络（版本文件已过期）", typeof(UserEventDefine.UserTryUpdatePackageVersion) },
        { UpdateEventDefine.ManifestUpdateFailed.SendEventMessage, "更新失败，请检查网络", typeof(UserEventDefine.UserTryUpdatePatchManifest) },
        { () => UpdateEventDefine.WebFileDownloadFailed.SendEventMessage("a_0123.bundle", "timeout"), "更新资源下载失败，请稍后重试 : a_0123.bundle", typeof(UserEventDefine.UserTryDownloadWebFiles) },
        { () => UpdateEventDefine.WebFileDownloadFailed.SendEventMessage("a_0123.bundle", "stalled", "更新资源下载失败，请稍后重试 : a_0123.bundle（下载停滞）"), "更新资源下载失败，请稍后重试 : a_0123.bundle（下载停滞）", typeof(UserEventDefine.UserTryDownloadWebFiles) },
        { UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage, "获取平台信息失败，请检查网络", typeof(UserEventDefine.UserTryRequestPlatformSettings) },
        { () => UpdateEventDefine.CheckReviewFailed.SendEventMessage("url"), "检测游戏版本失败，请检查网络", typeof(UserEventDefine.UserTryCheckReview) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_opens_the_modal_box_whose_button_sends_its_retry(Action fail, string text, Type retry)
    {
        AddSdkManager();
        var wnd = AddWindow();
        var sent = new List<IEventMessage>();
        // Listening to every public user event, not just the expected one, lets the test catch a
        // button that sends a wrong or an additional retry.
        foreach (var t in typeof(UserEventDefine).GetNestedTypes()) GameEvent.AddListener(t, sent.Add);
        fail();
        Step();
        Assert.True(wnd.Message!.IsShowing);
        Assert.True(wnd.Message.Window!.Modal);
        Assert.Equal(text, wnd.Message.Content);
        // The modal box takes the presses: the notice below it is not clicked.
        ClickOn(Child<RichTextField>(wnd, "n3"));
        // The notice would open the filing page if the press reached it, so an empty list shows
        // that the modal box blocked it.
        Assert.Empty(Opener.Opened);
        ClickOn(wnd.Message.Button!);
        Assert.Equal(retry, Assert.Single(sent).GetType());
        Assert.False(wnd.Message.IsShowing);
        // The text is cleared on closing, so nothing stale remains for the next failure.
        Assert.Equal("", wnd.Message.Content);
    }

    [Fact]
    public void Two_failures_before_an_answer_show_the_second_text_and_retry_the_second_step()
    {
        AddSdkManager();
        var wnd = AddWindow();
        var sent = new List<IEventMessage>();
        foreach (var t in typeof(UserEventDefine).GetNestedTypes()) GameEvent.AddListener(t, sent.Add);
        UpdateEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        var box = wnd.Message;
        UpdateEventDefine.ManifestUpdateFailed.SendEventMessage();
        // A second failure reuses the open box, so no second one is stacked on top.
        Assert.Same(box, wnd.Message);
        Assert.Equal("更新失败，请检查网络", wnd.Message!.Content);
        ClickOn(wnd.Message.Button!);
        // The newer failure replaces the text and the button's action together; the retry for the
        // first failure is never sent.
        Assert.IsType<UserEventDefine.UserTryUpdatePatchManifest>(Assert.Single(sent));
    }

    [Fact]
    public void Teardown_drops_the_subscriptions_the_windows_and_the_package()
    {
        AddSdkManager();
        var wnd = AddWindow();
        // Opens the message box, so that teardown has two windows to dispose of.
        UpdateEventDefine.InitializeFailed.SendEventMessage();
        // Both windows are captured before the destruction, because wnd.Message is null
        // afterwards.
        var main = wnd.MainWindow!;
        var box = wnd.Message!.Window!;
        EngineObject.Destroy(wnd.SceneObject);
        // The effects of Destroy are checked after a frame has been stepped.
        Step();
        Assert.True(main.IsDisposed);
        Assert.True(box.IsDisposed);
        Assert.Null(UiPackage.GetByName(UpdateWnd.PackageName));
        Assert.Null(wnd.Message);
        // A subscription that survived the teardown would react to this event and put a window
        // back on the root.
        UpdateEventDefine.InitializeFailed.SendEventMessage();
        Assert.Empty(Root.Children.OfType<Window>());
    }

    [Fact]
    public void After_the_last_state_the_game_node_is_active_and_the_window_still_answers_what_scripts_send()
    {
        var sdk = AddSdkManager();
        var gameNode = new SceneObject("GameNode");
        // Starts inactive, so that only entering FsmPatchDone can account for the node being
        // active later.
        gameNode.SetActive(false);
        sdk.m_GameNode = gameNode;
        var wnd = AddWindow();
        // A machine holding just the last state lets it be entered without the rest of the flow.
        var machine = new StateMachine();
        machine.AddNode<FsmPatchDone>();
        machine.Run<FsmPatchDone>();
        Assert.True(gameNode.ActiveSelf);
        Assert.Equal("游戏加载中", wnd.ProgressBar!.Text);
        // Finishing the flow must not unsubscribe the window; it stays responsive until its object
        // is destroyed.
        UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage();
        Assert.True(wnd.Message!.IsShowing);
        Assert.Equal("获取平台信息失败，请检查网络", wnd.Message.Content);
    }

    /// <summary>The desktop edition under another name, as the darvex build reports itself.</summary>
    public sealed class DarvexTestSdk : SdkBase
    {
        public override string GetSdkName() => "darvex_SDK";

        public override void GameCall(string gameMsg, string data) { }

        public override bool GameCallBool(string gameMsg, string data) => false;

        /// <summary>
        /// Reports app version 11; any other integer query gets 0.
        /// </summary>
        public override int GameCallInt(string gameMsg, string data) => gameMsg == "GetMeta" && data == "appVersion" ? 11 : 0;

        public override string GameCallData(string gameMsg, string data) => gameMsg == "GetMeta" ? KeloSdk.GetMeta(data) : "";
    }
}
