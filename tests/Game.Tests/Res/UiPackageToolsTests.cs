/*
 * Exercises UI packages and outside images against packed content, checking callback order, log
 * lines and asset reference counts. Each test calls StartPacked first, issues requests through
 * UiPackageTools or a loader, then steps frames until a condition holds, because the loads finish
 * over later frames. Reference counts show who still holds a texture: a test's own load counts as
 * one, and each further user adds to it.
 */
using Engine;
using UI;

namespace Game.Tests;

/// <summary>UI packages and outside images through the resource manager, on the packed sample content.</summary>
public sealed class UiPackageToolsTests : ResMgrTest
{
    const string TitleDescription = "load path: Assets/Res/ui/files/title_fui.bytes";

    [Fact]
    public void Requests_for_one_package_share_one_description_load_and_call_back_in_order()
    {
        StartPacked();
        var order = new List<int>();
        UiPackageTools.AddPackageAsync("title", () => order.Add(1), false);
        UiPackageTools.AddPackageAsync("title", () => order.Add(2), false);
        UiPackageTools.AddPackageAsync("title", () => order.Add(3), false);
        // The log line appears once per description load, so one line after three requests shows
        // that the later two joined the load already in flight.
        Assert.Equal(1, Logs.Count(TitleDescription));
        Assert.Equal(1, AssetHandleTools.GetLoadingCount());
        FramesUntil(() => order.Count == 3, 10, "the callbacks");
        Assert.Equal([1, 2, 3], order);
        Assert.NotNull(UiPackage.GetByName("title"));

        // Added: the callback comes within the call, with no second load.
        UiPackageTools.AddPackageAsync("title", () => order.Add(4), false);
        // No frame is stepped between the request and this check, so the fourth callback must have
        // run inside the call.
        Assert.Equal([1, 2, 3, 4], order);
        Frames(3);
        Assert.Equal(4, order.Count);
        Assert.Equal(1, Logs.Count(TitleDescription));

        // No callback still adds; an unknown key or a second removal does nothing.
        UiPackageTools.AddPackageAsync("gallery", null, true);
        // Without a callback to count, the package's registration is the only sign that the load
        // has ended.
        FramesUntil(() => UiPackage.GetByName("gallery") is not null, 10, "the gallery");
        UiPackageTools.RemovePackage("never added");
        UiPackageTools.RemovePackage("title");
        UiPackageTools.RemovePackage("title");
        Assert.Null(UiPackage.GetByName("title"));
    }

    [Fact]
    public void A_missing_description_still_calls_back_adds_nothing_and_a_later_request_tries_again()
    {
        StartPacked();
        int calls = 0;
        UiPackageTools.AddPackageAsync("nothing", () => calls++, false);
        FramesUntil(() => calls == 1, 10, "the callback");
        Assert.Null(UiPackage.GetByName("nothing"));
        UiPackageTools.AddPackageAsync("nothing", () => calls++, false);
        FramesUntil(() => calls == 2, 10, "the second attempt");
        // Two log lines for two requests show that a failed load is not remembered: the second
        // request goes to the resource manager again.
        Assert.Equal(2, Logs.Count("load path: Assets/Res/ui/files/nothing_fui.bytes"));
    }

    [Fact]
    public void A_loader_whose_url_changes_while_loading_gives_the_first_image_back_and_shows_the_second()
    {
        var res = StartPacked();
        var banner = Await(res.LoadAssetAsync<Texture2D>("Assets/Res/ui/image/banner.png"))!;
        var emblem = Await(res.LoadAssetAsync<Texture2D>("Assets/Res/ui/image/emblem.png"))!;
        var loader = Assert.IsType<CustomUiLoader>(ElementFactory.Create("loader"));
        loader.Url = "ui/image/banner.png";
        loader.Url = "ui/image/emblem";
        // Waits for the loading count as well as the loader, since the replaced banner load may
        // still be running when the emblem shows.
        FramesUntil(() => !loader.IsLoading && AssetHandleTools.GetLoadingCount() == 0, 10, "both loads");
        Assert.Same(emblem, loader.Texture!.Texture);
        // Only this test's own load still holds the banner, while the emblem is held by the test
        // and the loader, hence 1 and 2.
        Assert.Equal(1, AssetHandleTools.ReferencesOf(banner));
        Assert.Equal(2, AssetHandleTools.ReferencesOf(emblem));

        // Freed by the loader and then by the texture's own release: given back once.
        var shown = loader.Texture!;
        // Three releases of one reference: clearing the URL, disposing the texture, disposing the
        // loader. The count must fall from 2 to 1; a double release would take away the test's own
        // hold.
        loader.Url = "";
        shown.Dispose();
        loader.Dispose();
        Assert.Equal(1, AssetHandleTools.ReferencesOf(emblem));
    }

    [Fact]
    public void A_missing_outside_image_is_an_error_and_the_loaders_failure()
    {
        StartPacked();
        var loader = (Loader)ElementFactory.Create("loader");
        loader.Url = "ui/image/none";
        FramesUntil(() => loader.LoadFailed, 10, "the failure");
        // The logged path shows how the URL resolves: "Assets/Res/" goes in front and ".png" is
        // added when the extension is left out.
        Assert.Contains("CustomUiLoader Failed: Assets/Res/ui/image/none.png", Logs.OfType(LogType.Error));
    }

    [Fact]
    public void A_package_texture_goes_back_between_10_and_15_seconds_after_its_last_user()
    {
        StartPacked();
        UiPackageTools.AddPackageAsync("title", null, false);
        FramesUntil(() => UiPackage.GetByName("title") is not null, 10, "the package");
        var package = UiPackage.GetByName("title")!;
        var view = UiPackage.CreateObject("title", "title")!;
        var page = package.Items.First(i => i.Type == PackageItemType.Atlas);
        FramesUntil(() => page.IsLoaded, 10, "the atlas page");
        var texture = page.Texture!.Texture!;
        Assert.Equal(1, AssetHandleTools.ReferencesOf(texture));

        view.Dispose();
        // The 30 second cap ends the loop if the texture is never given back, and the range check
        // below then fails.
        float lastUser = Time.GameTime;
        while (AssetHandleTools.ReferencesOf(texture) > 0 && Time.GameTime < lastUser + 30) Frame();
        float after = Time.GameTime - lastUser;
        // The lower bound gives way by the fraction of a second at which the view went: for a
        // release at 3.4 s, waits from 9.6 to 15.1 s pass.
        Assert.InRange(after, 10f - (lastUser % 1), 15.1f);
        Assert.False(page.IsLoaded);
    }

    /// <summary>
    /// Steps frames until the task completes instead of blocking on it; GetResult then rethrows a
    /// failed load's own exception.
    /// </summary>
    static T Await<T>(Task<T> task)
    {
        FramesUntil(() => task.IsCompleted, 10, "the load");
        return task.GetAwaiter().GetResult();
    }
}
