/*
 * Compiles folders of JSON and PNG sources with UiPackageCompiler and checks the description, the
 * atlas pages and the errors. The constructor writes a small valid "demo" package, which the tests
 * compile as it is or after spoiling one file. Compiled output is then read back with
 * PackageReader or added to UiPackage and built into elements, so compiler and toolkit are checked
 * against each other. AtlasPacker is tested alone with random sizes. The last tests use the
 * repository's own packages: the shipped loading screen, the gallery and the packed sample
 * content.
 */
using CsCheck;
using Engine;
using Engine.Desktop;
using Tools;
using UI;

namespace Game.Tests;

public sealed class UiPackageCompilerTests : UiTest
{
    readonly string _source;

    /// <summary>
    /// Runs again for each test and each theory case, as xUnit creates a new instance every time,
    /// so a case may overwrite these files without touching the next one.
    /// </summary>
    public UiPackageCompilerTests()
    {
        DesktopHost.InstallImageCodec();
        _source = Path.Combine(DataFolder, "src", "demo");
        Directory.CreateDirectory(Path.Combine(_source, "images"));
        Directory.CreateDirectory(Path.Combine(_source, "components"));
        Write("package.json", """{ "name": "demo", "images": { "box": { "grid": "2,2,4,4" } } }""");
        // A red border around a green middle, so that the padding copied from the edge can be told
        // from the inside. The grid above leaves two pixels on each side of these eight.
        Png("images/box.png", 8, 8, (x, y) => x == 0 || y == 0 || x == 7 || y == 7 ? 0xFF0000FFu : 0x00FF00FFu);
        Png("images/dot.png", 3, 5, (_, _) => 0x0000FFFFu);
        Write("components/main.json", """
            { "width": 200, "height": 100, "children": [
                // A comment, and a trailing comma below.
                { "type": "image", "name": "frame", "url": "ui://demo/box", "width": 50, "height": 30 },
                { "component": "badge", "name": "badge", "x": 60 },
              ] }
            """);
        Write("components/badge.json", """{ "type": "button", "width": 40, "height": 20, "title": "ok", "upLook": "ui://demo/dot" }""");
    }

    /// <summary>
    /// Replaces the file if it is there. It creates no folder, so the constructor has to make
    /// "images" and "components" first.
    /// </summary>
    void Write(string relative, string text) => File.WriteAllText(Path.Combine(_source, relative), text);

    /// <summary>
    /// Asks rgba for each pixel as 0xRRGGBBAA and stores the four bytes in that order, row by row.
    /// For example 0xFF0000FF becomes FF 00 00 FF, an opaque red.
    /// </summary>
    void Png(string relative, int w, int h, Func<int, int, uint> rgba)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint c = rgba(x, y);
                pixels[(y * w + x) * 4] = (byte)(c >> 24);
                pixels[(y * w + x) * 4 + 1] = (byte)(c >> 16);
                pixels[(y * w + x) * 4 + 2] = (byte)(c >> 8);
                pixels[(y * w + x) * 4 + 3] = (byte)c;
            }
        var path = Path.Combine(_source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, DesktopHost.FileCodec.EncodePng(w, h, pixels));
    }

    [Fact]
    public void A_source_compiles_to_a_description_and_a_padded_power_of_two_page_that_the_toolkit_shows()
    {
        var compiled = UiPackageCompiler.Compile(_source);
        // The description comes first, then the pages.
        Assert.Equal(["demo_fui.bytes", "demo_atlas0.png"], compiled.Files.Select(f => f.FileName));
        var description = PackageReader.Read(compiled.Description);
        var box = description.Items.Single(i => i.Name == "box");
        Assert.Equal(new RectF(2, 2, 4, 4), box.Grid);
        var page = DesktopHost.FileCodec.Decode(compiled.Resources[0].Bytes);
        Assert.True(IsPowerOfTwo(page.Width) && IsPowerOfTwo(page.Height), $"{page.Width}x{page.Height}");
        // The two padding pixels around the box repeat its red edge.
        int bx = (int)box.Region.X, by = (int)box.Region.Y;
        // Walks left from the box's edge in its fourth row: d = 1 reads the pixel at bx - 1, d = 2
        // the one at bx - 2. Red must be full and green zero, as in the border column of the
        // source image.
        for (int d = 1; d <= UiPackageCompiler.Padding; d++)
        {
            Assert.Equal(0xFF, page.Rgba[((by + 3) * page.Width + bx - d) * 4]);
            Assert.Equal(0x00, page.Rgba[((by + 3) * page.Width + bx - d) * 4 + 1]);
        }
        // The same sources give the same bytes.
        Assert.Equal(compiled.Description, UiPackageCompiler.Compile(_source).Description);

        var files = compiled.Resources.ToDictionary(r => r.FileName, r => r.Bytes);
        // Answers within the call. Name and extension together give the key, such as "demo_atlas0"
        // and ".png".
        UiPackage.AddPackage(compiled.Description, "demo", (n, e, t, item) => item.Owner.SetItemAsset(item, Texture2D.Decode(files[n + e], n), TextureRelease.Destroy));
        var main = (UiComponent)UiPackage.CreateObject("demo", "main")!;
        // The region is the image's own 8x8 pixels without the padding, whatever size the element
        // is shown at.
        Assert.Equal(new RectF(bx, by, 8, 8), ((Image)main.GetChild("frame")!).Texture!.Region);
        // The child was declared only as a component; the "button" type in badge.json decides the
        // class that is created.
        var badge = Assert.IsType<Button>(main.GetChild("badge"));
        Assert.Equal(60, badge.X);
        Assert.Equal("ok", badge.Title);
    }

    /// <summary>
    /// v &amp; (v - 1) clears the lowest set bit, so only a power of two gives zero: 8 &amp; 7 is
    /// 0, 6 &amp; 5 is 4. Zero would pass that test as well and is ruled out first.
    /// </summary>
    static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    /// <summary>
    /// Each row is a file, its new content, a fragment that says what is wrong and one that says
    /// where. The badge that contains main closes a circle, because main already contains badge. A
    /// component called box collides with the image box, and the grid 2,2,9,9 would reach to 11 in
    /// an image of 8.
    /// </summary>
    public static TheoryData<string, string, string, string> Mistakes() => new()
    {
        { "components/main.json", """{ "children": [ { "type": "sprite" } ] }""", "unknown type \"sprite\"", "main.json" },
        { "components/main.json", """{ "children": [ { "type": "image", "name": "x", "url": "ui://demo/nothing" } ] }""", "names \"ui://demo/nothing\", which the package lacks", "main.x.url" },
        { "components/badge.json", """{ "children": [ { "component": "main" } ] }""", "contains itself", "" },
        { "components/main.json", """{ "children": [ { "name": "x" """, "", "main.json" },
        { "package.json", """{ "images": { "box": { "grid": "2,2,9,9" } } }""", "is not inside its 8x8 pixels", "package.json" },
        { "components/box.json", """{ }""", "are all named \"box\"", "" },
        { "images/broken.png", "not a png", "is not a readable PNG image", "broken.png" },
        { "components/main.json", """{ "controllers": [ { "name": "c1", "pages": ["a"], "selected": 3 } ] }""", "starts at page 3 of 1", "main.json" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_stops_the_compile_naming_the_file_and_what_is_wrong(string file, string content, string expected, string names)
    {
        // Replaces or adds this one file in sources that otherwise compile, so the error must come
        // from it.
        Write(file, content);
        var e = Assert.Throws<PackerException>(() => UiPackageCompiler.Compile(_source));
        Assert.Contains(expected, e.Message);
        Assert.Contains(names, e.Message);
    }

    [Fact]
    public void Packed_rectangles_lie_on_their_pages_apart_from_each_other_with_their_padding()
    {
        // With sides up to 300 and two pixels of padding all round, a box needs at most 304 of the
        // 512, so every generated set can be packed.
        Gen.Select(Gen.Int[1, 300], Gen.Int[1, 300]).Array[1, 40].Sample(sizes =>
        {
            var (placements, pages) = AtlasPacker.Pack(sizes, 2, 512);
            Assert.Equal(sizes.Length, placements.Count);
            foreach (var page in pages) Assert.True(IsPowerOfTwo(page.Width) && IsPowerOfTwo(page.Height) && page.Width <= 512 && page.Height <= 512);
            // Grows each rectangle by its padding: two pixels to the left and top, four in total
            // width and height. Index leads back to the size, so the order of the placements does
            // not matter.
            var boxes = placements.Select(p => (p.Page, new RectF(p.X - 2, p.Y - 2, sizes[p.Index].Item1 + 4, sizes[p.Index].Item2 + 4))).ToList();
            foreach (var (page, r) in boxes) Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= pages[page].Width && r.Bottom <= pages[page].Height, $"{r} off its page");
            // Two boxes on one page overlap when they do so on both axes. The comparisons are
            // strict, so a box that ends at 10 may touch one that starts at 10.
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    if (boxes[i].Page == boxes[j].Page)
                        Assert.False(boxes[i].Item2.X < boxes[j].Item2.Right && boxes[j].Item2.X < boxes[i].Item2.Right
                            && boxes[i].Item2.Y < boxes[j].Item2.Bottom && boxes[j].Item2.Y < boxes[i].Item2.Bottom, $"{boxes[i]} and {boxes[j]} overlap");
        }, iter: 200);
        // 600 is wider than the largest page allowed, so no packing exists.
        Assert.Throws<PackerException>(() => AtlasPacker.Pack([(600, 10)], 2, 512));
    }

    [Fact]
    public void The_built_in_loading_screen_package_is_what_its_source_compiles_to()
    {
        var source = Path.Combine(RepoPaths.Root, "content", "builtin", "Update", "game_launch");
        var compiled = UiPackageCompiler.Compile(source);
        var shipped = Path.Combine(RepoPaths.Root, "src", "Game", "BuiltinResources", "Update");
        Assert.True(compiled.Description.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, compiled.DescriptionFileName))),
            "src/Game/BuiltinResources/Update/game_launch_fui.bytes is older than its source; compile it again (docs/ui-packages.md)");
        // Pages are compared as decoded pixels, unlike the description, so a PNG encoded
        // differently but showing the same image still passes.
        foreach (var (name, bytes) in compiled.Resources)
        {
            var fresh = DesktopHost.FileCodec.Decode(bytes);
            var kept = DesktopHost.FileCodec.Decode(File.ReadAllBytes(Path.Combine(shipped, name)));
            Assert.True(fresh.Width == kept.Width && fresh.Height == kept.Height && fresh.Rgba.AsSpan().SequenceEqual(kept.Rgba), $"{name} differs from what the source compiles to");
        }
        // One more than the resources, for the description itself. A page left behind by an
        // earlier compile would raise the count.
        Assert.Equal(compiled.Resources.Count + 1, Directory.GetFiles(shipped, "game_launch_*").Length);
    }

    [Fact]
    public void The_gallery_builds_with_every_widget_and_every_image_it_names()
    {
        var compiled = UiPackageCompiler.Compile(Path.Combine(RepoPaths.Root, "content", "sample", "Res", "ui", "src", "gallery"));
        var files = compiled.Resources.ToDictionary(r => r.FileName, r => r.Bytes);
        UiPackage.AddPackage(compiled.Description, "gallery", (n, e, t, item) => item.Owner.SetItemAsset(item, Texture2D.Decode(files[n + e], n), TextureRelease.Destroy));
        var gallery = (UiComponent)UiPackage.CreateObject("gallery", "gallery")!;
        var all = new List<Element>();
        // Collects the element and everything below it, parents before children; an element that
        // is not a UiComponent ends its branch.
        void Walk(Element e)
        {
            all.Add(e);
            if (e is UiComponent c) foreach (var child in c.Children) Walk(child);
        }
        Walk(gallery);
        // Compares exact types, so an element of a derived class does not stand in for its base.
        foreach (var kind in new[] { typeof(TextField), typeof(RichTextField), typeof(TextInput), typeof(Image), typeof(Loader), typeof(Button),
            typeof(ComboBox), typeof(ProgressBar), typeof(Slider), typeof(ListView), typeof(Shape), typeof(Group) })
            Assert.Contains(all, e => e.GetType() == kind);
        Assert.Contains(all, e => e is UiComponent { Overflow: Overflow.Scroll });
        // An image that names a url must have both its region and the page texture behind it;
        // images without one are passed over.
        Assert.All(all.OfType<Image>().Where(i => i.Url.Length > 0), i => Assert.NotNull(i.Texture?.Texture));
        Assert.All(Enum.GetValues<FillMethod>(), m => Assert.Contains(all, e => e is Image i && i.FillMethod == m));
        // Runs a frame before the log is read, so warnings raised while updating or drawing count
        // as well.
        Step();
        Assert.DoesNotContain(Logs.OfType(LogType.Warning), m => m.Contains("UI package"));
    }

    [Fact]
    public void The_content_build_packs_compiled_packages_where_the_resource_manager_loads_them_and_not_their_sources()
    {
        // Looks at the locations in the packed manifest: the compiled files must be listed there,
        // and nothing from the source folder may be.
        var locations = PackedSample.Tree.Manifest.Assets.Select(a => a.Location).ToList();
        Assert.Contains("Assets/Res/ui/files/gallery_fui.bytes", locations);
        Assert.Contains("Assets/Res/ui/files/gallery_atlas0.png", locations);
        Assert.DoesNotContain(locations, l => l.Contains("/ui/src/", StringComparison.Ordinal));
    }
}
