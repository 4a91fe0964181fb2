/*
 * Checks where loaders, images and rich text get their pictures and how they give them back. Items
 * stands in for the package source and counts users for each image; LaterLoader replaces outside
 * loading, so that a test decides when a picture arrives or fails. The constructor installs the
 * source in UiResources before a url is set. Other tests use a real file and a texture whose
 * release is left to its lender.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using UI;

namespace Game.Tests;

/// <summary>Loaders show package items through the item source, and outside images through their replaceable loading.</summary>
public sealed class LoaderTests : UiTest
{
    /// <summary>
    /// The count rises and falls with the textures in use, so a test sees a missing or doubled
    /// release as a wrong number.
    /// </summary>
    sealed class Item(string name) : IUserCounted
    {
        public readonly string Name = name;
        public int Users;
        public void AddUser() => Users++;
        public void RemoveUser() => Users--;
    }

    sealed class Items : IItemSource
    {
        public readonly Dictionary<string, (Item Item, UiTexture Texture)> Images = new();
        public int ComponentsMade;

        /// <summary>
        /// Owner links the texture to its item; through it, showing the texture reaches AddUser and
        /// RemoveUser.
        /// </summary>
        public void AddImage(string name, int w, int h)
        {
            var item = new Item(name);
            Images["pkg/" + name] = (item, new UiTexture(new Texture2D(w, h, new byte[w * h * 4], name)) { Owner = item });
        }

        /// <summary>
        /// Decides the way a url takes: those beginning with pkg/ are looked up here, others go to
        /// the loader's LoadExternal.
        /// </summary>
        public bool IsItemUrl(string url) => url.StartsWith("pkg/", StringComparison.Ordinal);
        public string? UrlOf(string package, string itemName) => package == "pkg" ? "pkg/" + itemName : null;
        public UiTexture? FindTexture(string url) => Images.TryGetValue(url, out var i) ? i.Texture : null;
        public AudioClip? FindSound(string url) => null;

        /// <summary>
        /// Knows a single component url and makes a new 200 by 100 panel at each call, so each
        /// loader owns its content.
        /// </summary>
        public Element? CreateElement(string url)
        {
            if (url != "pkg/panel") return null;
            ComponentsMade++;
            var c = new UiComponent { Width = 200, Height = 100 };
            c.AddChild(new Shape { Width = 200, Height = 100 });
            return c;
        }
    }

    /// <summary>Loads outside images later, as a resource manager does; frees count what it gives back.</summary>
    sealed class LaterLoader : Loader
    {
        /// <summary>
        /// Requested and Freed only record. Nothing loads until the test calls Arrive or Fail, and
        /// a freed texture is noted, not destroyed.
        /// </summary>
        public readonly List<string> Requested = new();
        public readonly List<UiTexture> Freed = new();
        protected override void LoadExternal() => Requested.Add(Url);
        protected override void FreeExternal(UiTexture texture) => Freed.Add(texture);
        public void Arrive(int w, int h) => OnExternalLoadSuccess(new UiTexture(new Texture2D(w, h, new byte[w * h * 4], Url)));
        public void Fail() => OnExternalLoadFailure();
    }

    readonly Items _items = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the user counts start at zero each
    /// time.
    /// </summary>
    public LoaderTests()
    {
        UiResources.Items = _items;
        _items.AddImage("icon", 40, 20);
        _items.AddImage("bg", 100, 100);
    }

    [Fact]
    public void A_package_image_counts_the_loader_as_a_user_while_it_shows_it()
    {
        var loader = Root.AddChild(ElementFactory.CreateLoader());
        loader.SetItem("pkg", "icon");
        var icon = _items.Images["pkg/icon"].Item;
        Assert.Equal(1, icon.Users);
        Assert.Same(_items.Images["pkg/icon"].Texture, loader.Texture);
        // Changing the url lets go of the old image and takes the new one: icon falls to 0 users
        // as bg rises to 1.
        loader.Url = "pkg/bg";
        Assert.Equal(0, icon.Users);
        Assert.Equal(1, _items.Images["pkg/bg"].Item.Users);
        loader.Dispose();
        Assert.Equal(0, _items.Images["pkg/bg"].Item.Users);

        var image = new Image { Url = "pkg/icon" };
        Assert.Equal(1, icon.Users);
        Assert.Equal(new Vector2(40, 20), image.Size);
        image.Dispose();
        Assert.Equal(0, icon.Users);
    }

    [Fact]
    public void A_rich_texts_inline_image_is_a_user_of_its_item_while_shown()
    {
        var recorder = new RecordingCanvas();
        // The second image names an item the source does not hold; it must not disturb the first
        // one or its count.
        var text = Root.AddChild(new RichTextField { Text = "金币 [img]pkg/icon[/img] x3 [img=10,10]pkg/missing[/img]" });
        var icon = _items.Images["pkg/icon"];
        Assert.Equal(1, icon.Item.Users);
        Root.Draw(recorder);
        // Picks the quad by its texture, since the text's own glyphs are recorded too.
        var drawn = recorder.Quads.Single(q => q.Texture == icon.Texture.Texture);
        Assert.Equal(new Vector2(40, 20), new Vector2(drawn.Quad.Bounds.Width, drawn.Quad.Bounds.Height));
        text.Text = "none";
        Assert.Equal("none", text.PlainText);
        Assert.Equal(0, icon.Item.Users);
        text.Text = "[img]pkg/icon[/img]";
        Assert.Equal(1, icon.Item.Users);
        text.Dispose();
        Assert.Equal(0, icon.Item.Users);
    }

    [Fact]
    public void A_package_component_is_made_inside_the_loader_and_disposed_with_it()
    {
        var loader = Root.AddChild(new Loader { Width = 400, Height = 400, Fit = LoaderFit.Contain, VerticalAlign = VerticalTextAlign.Middle });
        loader.Url = "pkg/panel";
        var content = loader.Content!;
        Assert.Same(loader, content.Parent);
        // Contain takes the smaller of 400 / 200 = 2 and 400 / 100 = 4. The panel becomes 400 by
        // 200, and the middle alignment puts it at y = (400 - 200) / 2 = 100.
        Assert.Equal(new Vector2(2, 2), content.Scale);
        Assert.Equal(new Vector2(0, 100), content.Position);
        loader.Url = "";
        Assert.True(content.IsDisposed);
    }

    /// <summary>
    /// The icon is 40 by 20 in a box of 200 by 200. Contain scales by min(5, 10) = 5 and leaves 50
    /// pixels above; Cover scales by 10 to 400 by 200, so centring starts it at x = (200 - 400) / 2
    /// = -100.
    /// </summary>
    [Theory]
    [InlineData(LoaderFit.None, 0f, 0f, 40f, 20f)]
    [InlineData(LoaderFit.Contain, 0f, 50f, 200f, 100f)]
    [InlineData(LoaderFit.Cover, -100f, 0f, 400f, 200f)]
    [InlineData(LoaderFit.Stretch, 0f, 0f, 200f, 200f)]
    [InlineData(LoaderFit.FitHeight, -100f, 0f, 400f, 200f)]
    public void Fit_and_alignment_place_the_image(LoaderFit fit, float x, float y, float w, float h)
    {
        var recorder = new RecordingCanvas();
        var loader = Root.AddChild(new Loader { Width = 200, Height = 200, Fit = fit, Align = TextAlign.Center, VerticalAlign = VerticalTextAlign.Middle, Url = "pkg/icon" });
        // Without scaling, centring would put the icon at (80, 90); the row expects it in the
        // top-left corner.
        if (fit == LoaderFit.None) { loader.Align = TextAlign.Left; loader.VerticalAlign = VerticalTextAlign.Top; }
        Root.Draw(recorder);
        Assert.Equal(new RectF(x, y, w, h), recorder.Quads.Single().Quad.Bounds);
    }

    [Fact]
    public void An_outside_image_arriving_late_shows_and_each_one_is_freed_once()
    {
        var loader = Root.AddChild(new LaterLoader { Width = 100, Height = 100 });
        loader.Url = "faces/a.png";
        Assert.True(loader.IsLoading);
        Assert.Equal(["faces/a.png"], loader.Requested);
        loader.Arrive(10, 10);
        Assert.False(loader.IsLoading);
        var first = loader.Texture!;

        loader.Url = "faces/b.png";          // the shown image is freed at once
        Assert.Equal([first], loader.Freed);
        loader.Arrive(20, 20);
        var second = loader.Texture!;
        loader.Dispose();
        // A second Dispose must not free the second image again, as the list checked next shows.
        loader.Dispose();
        Assert.Equal([first, second], loader.Freed);

        var failing = Root.AddChild(new LaterLoader());
        // Starts as null so that an event that never fires fails the check: Assert.False does not
        // accept null.
        bool? reported = null;
        failing.ExternalLoaded += (_, ok) => reported = ok;
        failing.Url = "missing.png";
        failing.Fail();
        Assert.True(failing.LoadFailed);
        Assert.False(reported);
    }

    [Fact]
    public void An_image_arriving_after_the_loader_was_disposed_is_freed()
    {
        // The request is still open when the loader goes. The late image has nowhere to be shown,
        // so it must be freed at once and not kept in Texture.
        var loader = new LaterLoader { Url = "late.png" };
        loader.Dispose();
        loader.Arrive(4, 4);
        Assert.Single(loader.Freed);
        Assert.Null(loader.Texture);
    }

    [Fact]
    public void The_plain_loader_reads_an_image_file_and_destroys_it_when_done()
    {
        // The codec has to be installed before the PNG is written and read back.
        DesktopHost.InstallImageCodec();
        string path = Path.Combine(DataFolder, "face.png");
        // 24 bytes are 3 * 2 pixels of four bytes each.
        File.WriteAllBytes(path, new Texture2D(3, 2, new byte[24]).EncodeToPng());
        var loader = Root.AddChild(new Loader { Url = path, AutoSize = true });
        Assert.Equal(new Vector2(3, 2), loader.Size);
        // Kept aside, because the loader lets go of its texture when the url changes.
        var engineTexture = loader.Texture!.Texture!;
        loader.Url = Path.Combine(DataFolder, "nothing.png");
        // Lets a frame pass before asking whether the engine texture is destroyed.
        Frame();
        Assert.True(engineTexture.IsDestroyed);
        Assert.True(loader.LoadFailed);
        Assert.True(Logs.Contains("nothing.png"));
    }

    [Fact]
    public void A_custom_texture_is_handed_back_through_the_notification()
    {
        var given = new List<Texture2D>();
        // With TextureRelease.Custom, disposing hands the engine texture to this event instead of
        // destroying it.
        UiResources.TextureCustomDestroyed += given.Add;
        var engineTexture = new Texture2D(2, 2, new byte[16]);
        var texture = new UiTexture(engineTexture, TextureRelease.Custom);
        int released = 0;
        texture.Released += _ => released++;
        texture.Dispose();
        // The second Dispose must do nothing: the texture is handed back once and Released fires
        // once.
        texture.Dispose();
        Assert.Equal([engineTexture], given);
        Assert.Equal(1, released);
        Assert.False(engineTexture.IsDestroyed); // it is its lender's to give back
        Assert.Null(texture.Texture);
    }
}
