/*
 * Builds components from a UI package supplied by a fixture whose loader records its requests, and
 * follows the page texture and sound behind them from request to give-back. Static events on
 * UiResources fill two lists with whatever is destroyed, so a test can count what came back. Time
 * moves only through frames, and the delayed release happens in UiPackage.Tick, so the timing
 * tests interleave the two. Disposing a component drops its image users, which drops the page's
 * users, and a page with none waits in the package's release queue.
 */
using Engine;
using UI;

namespace Game.Tests;

public sealed class UiPackageTests : UiTest
{
    /// <summary>
    /// Answers load requests at once unless AnswerAtOnce is cleared; Requests keeps their order,
    /// which some tests index into.
    /// </summary>
    readonly PackageFixture _fixture = new();
    readonly List<Texture2D> _givenBack = new();
    readonly List<AudioClip> _soundsBack = new();

    /// <summary>
    /// xUnit constructs the class anew for each test, so both lists start empty. The handlers must
    /// be attached before a package is added, or an early give-back would go unseen.
    /// </summary>
    public UiPackageTests()
    {
        UiResources.TextureCustomDestroyed += _givenBack.Add;
        UiResources.AudioCustomDestroyed += _soundsBack.Add;
    }

    /// <summary>Game time moves on in frames of a quarter second (the engine caps one frame at a third).</summary>
    static void Advance(float seconds)
    {
        // Rounds up to whole frames: 2.5 gives ten and 0.3 would give two. The small margin stops
        // a float sum just short of the target from adding a frame.
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) Frame(0.25f);
    }

    /// <summary>
    /// Advance does not call this, so a test decides at which game time the queues are looked at.
    /// </summary>
    static void Tick() => UiPackage.Tick();

    [Fact]
    public void A_component_is_made_by_package_and_name_with_its_images_nested_component_and_controller()
    {
        _fixture.Add();
        var panel = Assert.IsType<UiComponent>(UiPackage.CreateObject("test", "panel"));
        Assert.Equal(new System.Numerics.Vector2(200, 100), panel.Size);
        Assert.Equal(2, panel.GetController("c1")!.PageCount);
        var right = Assert.IsType<Image>(panel.GetChild("right"));
        Assert.Equal(new RectF(42, 2, 20, 12), right.Texture!.Region);
        Assert.Equal(new RectF(4, 4, 12, 4), right.Texture.Grid);
        // The dot steps into the nested component: "icon" is a child of "badge", not of the panel.
        Assert.IsType<Image>(panel.GetChildByPath("badge.icon"));
        Assert.Equal(60, panel.GetChild("badge")!.Y);
        // An unknown item and an unknown package both give null rather than throwing; the log line
        // is checked for the package.
        Assert.Null(UiPackage.CreateObject("test", "missing"));
        Assert.Null(UiPackage.CreateObject("nope", "panel"));
        Assert.True(Logs.Contains("UI package \"nope\" is not added"));
    }

    [Fact]
    public void The_loader_is_asked_once_per_page_with_the_prefix_and_the_page_is_counted_per_image_user()
    {
        var package = _fixture.Add();
        // The sound comes with the package; the page waits for its first user.
        Assert.Equal([("ui/test_sound_click", ".wav", typeof(AudioClip))], _fixture.Requests);
        var panel = UiPackage.CreateObject("test", "panel")!;
        Assert.Equal(("ui/test_atlas0", ".png", typeof(Texture2D)), _fixture.Requests[1]);
        Assert.Equal(2, _fixture.Requests.Count);
        var atlas = package.GetItem("atlas0")!;
        // "a" once, "b" twice (the panel's and the badge's): three users of the page.
        Assert.Equal(1, package.GetItem("a")!.RefCount);
        Assert.Equal(2, package.GetItem("b")!.RefCount);
        Assert.Equal(3, atlas.RefCount);
        Assert.NotNull(atlas.Texture!.Texture);
        panel.Dispose();
        Assert.Equal(0, atlas.RefCount);
        Assert.Equal(0, package.GetItem("b")!.RefCount);
        // A user dropped without users is nothing.
        package.GetItem("b")!.ReleaseRef();
        Assert.Equal(0, package.GetItem("b")!.RefCount);
        Assert.Equal(0, atlas.RefCount);
    }

    [Theory]
    // The host ticks every frame, so the tick works at 5, 10, 15, 20 s. Last user at 1.5 s
    // (whole second 1): due at 11, freed by the tick at 15. At 6.2 s (6): due at 16, freed at 20.
    [InlineData(1.5f, 15f)]
    [InlineData(6.2f, 20f)]
    public void A_page_texture_goes_back_at_the_first_tick_ten_seconds_after_its_last_user(float lastUserAt, float freedAt)
    {
        var package = _fixture.Add();
        var panel = UiPackage.CreateObject("test", "panel")!;
        var engineTexture = package.GetItem("atlas0")!.Texture!.Texture!;
        // Ticks on the way, as a host would, so the five-second rhythm is already running when the
        // last user goes.
        while (Time.GameTime < lastUserAt - 1e-4f) { Frame(0.1f); Tick(); }
        panel.Dispose();
        Assert.Contains(package.GetItem("atlas0")!, package.ReleaseQueue);
        float givenBackAt = -1;
        // The 30 second limit ends the loop if nothing is freed; givenBackAt then stays at -1 and
        // the range check fails.
        while (Time.GameTime < 30 && givenBackAt < 0)
        {
            Frame(0.25f);
            Tick();
            if (_givenBack.Count > 0) givenBackAt = Time.GameTime;
        }
        // Within the frame (a quarter second) in which the tick comes due.
        Assert.InRange(givenBackAt, freedAt, freedAt + 0.26f);
        Assert.Equal([engineTexture], _givenBack);
        Assert.Null(package.GetItem("atlas0")!.Texture!.Texture);
        Assert.DoesNotContain(package.GetItem("atlas0")!, package.ReleaseQueue);
        // A new user brings the page back through the loader.
        var again = UiPackage.CreateObject("test", "panel")!;
        Assert.NotNull(package.GetItem("atlas0")!.Texture!.Texture);
        Assert.Equal(2, _fixture.Requests.Count(r => r.Extension == ".png"));
        again.Dispose();
    }

    [Fact]
    public void A_user_taken_again_before_the_delay_keeps_the_texture_and_leaves_the_queue()
    {
        var package = _fixture.Add();
        var panel = UiPackage.CreateObject("test", "panel")!;
        Advance(1);
        panel.Dispose();
        // Now at 9 s, eight after the last user left, so the page is still loaded and queued.
        Advance(8);
        var again = UiPackage.CreateObject("test", "panel")!;
        Assert.Empty(package.ReleaseQueue);
        // Well past 11 s, when the first disposal would have come due; a stale queue entry would
        // free a texture in use here.
        Advance(20);
        Tick();
        Assert.Empty(_givenBack);
        Assert.Single(_fixture.Requests, r => r.Extension == ".png");
        again.Dispose();
    }

    [Fact]
    public void The_tick_looks_at_the_queues_at_most_once_in_five_seconds()
    {
        var package = _fixture.Add();
        var panel = UiPackage.CreateObject("test", "panel")!;
        panel.Dispose();
        // Unused since 0: at 10 it is due, but the tick ran at 8, so it waits for 13.
        Advance(8);
        Tick();
        // At 10.5 s the page is due, but only 2.5 s have passed since the tick that worked; at 13
        // s the full five have.
        Advance(2.5f);
        Tick();
        Assert.Empty(_givenBack);
        Advance(2.5f);
        Tick();
        Assert.Single(_givenBack);
    }

    [Fact]
    public void The_branch_picks_its_variant_and_falls_back_to_the_trunk()
    {
        _fixture.Add();
        // Set after the package was added: the variant is chosen when the component is created.
        // "left" gets the club region, while "right" keeps the region it has without a branch.
        UiPackage.Branch = "club";
        var panel = UiPackage.CreateObject("test", "panel")!;
        Assert.Equal(new RectF(22, 2, 16, 16), ((Image)((UiComponent)panel).GetChild("left")!).Texture!.Region);
        Assert.Equal(new RectF(42, 2, 20, 12), ((Image)((UiComponent)panel).GetChild("right")!).Texture!.Region);
        UiPackage.Branch = "";
        Assert.Equal("i:a", UiPackage.GetByName("test")!.GetItem("a")!.Id);
    }

    [Fact]
    public void Removing_gives_back_every_resource_and_answers_that_arrive_later_go_back_at_once()
    {
        // Must come before Add, which already asks for the sound; the panel then adds the page,
        // making two pending answers.
        _fixture.AnswerAtOnce = false;
        var package = _fixture.Add();
        var panel = UiPackage.CreateObject("test", "panel")!;
        Assert.Equal(2, _fixture.Pending.Count);
        // The panel is still alive here: removal does not wait for users, and disposing the panel
        // afterwards must still work.
        UiPackage.RemovePackage("test");
        Assert.Empty(UiPackage.Packages);
        _fixture.AnswerAll();
        Assert.Single(_givenBack);
        Assert.Single(_soundsBack);
        Assert.Null(package.GetItem("atlas0")!.Texture!.Texture);
        panel.Dispose();
        UiPackage.RemovePackage("never-added");
        Assert.Null(UiPackage.CreateObject("test", "panel"));
    }

    [Fact]
    public void Load_all_asks_for_every_page_now_and_removal_by_prefix_gives_it_back()
    {
        var package = _fixture.Add();
        package.LoadAllAssets();
        Assert.Contains(("ui/test_atlas0", ".png", typeof(Texture2D)), _fixture.Requests);
        Assert.NotNull(package.GetItem("atlas0")!.Texture!.Texture);
        // The lookup and the removal accept the loader prefix as well as the package name.
        Assert.Same(package, UiPackage.GetByName(PackageFixture.Prefix));
        UiPackage.RemovePackage(PackageFixture.Prefix);
        Assert.Single(_givenBack);
    }

    [Fact]
    public void A_package_of_a_name_already_added_is_the_one_there()
    {
        var first = _fixture.Add();
        Assert.Same(first, _fixture.Add());
        Assert.Single(UiPackage.Packages);
    }

    [Fact]
    public void A_button_takes_its_click_sound_from_the_package()
    {
        _fixture.Add();
        // The address holds the package name and then the item name.
        var button = new Button { SoundUrl = "ui://test/click" };
        Assert.Equal("click", button.Sound!.Name);
    }
}
