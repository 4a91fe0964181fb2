/*
 * Turns a folder of JSON, PNG and sound sources into one binary description plus the files stored
 * beside it. Compile drives everything in a fixed order: it reads the settings, lists the base
 * folder and its branches as layers, then adds atlas pages, images, sounds and component trees to
 * a single PackageDescription. The checks of names and references run only after that, because
 * they need the full list of items, and PackageWriter serialises the result last. Files are
 * visited in ordinal order so that the output does not depend on how the file system lists them.
 * The helpers share no mutable static state; what they need is passed in.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using UI;

namespace Tools;

/// <summary>
/// Compiles a UI package source folder into its binary description and packed atlas pages
/// (docs/ui-packages.md describes the folder):
/// <code>
/// package.json            { "name": "gallery", "images": { "panel": { "grid": "12,12,40,40" } } }
/// components/NAME.json    one component each: an element tree
/// images/NAME.png         images, packed onto power-of-two atlas pages
/// sounds/NAME.wav|ogg     sounds, copied as they are
/// branches/BRANCH/...     variants of components and images for a branch
/// </code>
/// Mistakes (an unknown element type, a url to a missing item, a component that contains
/// itself, an unreadable image) stop the compile with a <see cref="PackerException"/> naming
/// the file. The same sources give the same bytes.
/// </summary>
public static class UiPackageCompiler
{
    public const string SourceFileName = "package.json";

    /// <summary>Pixels kept free around each image on a page, filled with its edge pixels.</summary>
    public const int Padding = 2;

    /// <summary>
    /// Both package.json and the component files go through Parse with these options, so either may
    /// hold comments and trailing commas.
    /// </summary>
    static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Keep these in lower case and with the dot: Files lowers a file's extension before it looks
    /// it up here.
    /// </summary>
    static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];

    /// <summary>Whether a folder is a UI package source (it holds a package.json).</summary>
    public static bool IsSource(string folder) => File.Exists(Path.Combine(folder, SourceFileName));

    /// <param name="sourceFolder">The folder with the package.json.</param>
    /// <param name="codec">Reads the images and writes the pages; the desktop's PNG codec unless given.</param>
    public static CompiledUiPackage Compile(string sourceFolder, IImageCodec? codec = null)
    {
        codec ??= Engine.Desktop.DesktopHost.FileCodec;
        // The full path gives even a relative folder such as "." a real last segment, which the
        // prefix below is taken from.
        sourceFolder = Path.GetFullPath(sourceFolder);
        var settingsPath = Path.Combine(sourceFolder, SourceFileName);
        if (!File.Exists(settingsPath)) throw new PackerException($"{sourceFolder} is no UI package source: it has no {SourceFileName}.");
        // Without the trim, "/ui/gallery/" would give an empty file name instead of "gallery". The
        // prefix starts the name of each output file and follows the folder, even when
        // package.json gives the package another name.
        var prefix = Path.GetFileName(sourceFolder.TrimEnd(Path.DirectorySeparatorChar));
        JsonElement settings;
        // The clone outlives the document, which is disposed here; the image settings are still
        // read from it after packing.
        using (var doc = Parse(settingsPath)) settings = doc.RootElement.Clone();
        if (settings.ValueKind != JsonValueKind.Object) throw new PackerException($"{settingsPath}: write an object {{ \"name\": ... }}.");
        // A missing name, or one that is not a string, falls back to the folder's name. A "/" is
        // refused because it separates the package from the item in a url.
        string name = settings.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : prefix;
        if (name.Length == 0 || name.Contains('/')) throw new PackerException($"{settingsPath}: the package name \"{name}\" is empty or holds a \"/\".");
        // The default element has the kind Undefined, and TryGetProperty throws on that, so the
        // kind is tested again before each lookup below.
        var imageSettings = settings.TryGetProperty("images", out var im) && im.ValueKind == JsonValueKind.Object ? im : default;

        var package = new PackageDescription { Id = name, Name = name };
        // The empty branch name stands for the package itself and comes first; ItemId and the
        // sound file names leave the branch out when it is empty.
        var layers = new List<(string Branch, string Folder)> { ("", sourceFolder) };
        var branchesFolder = Path.Combine(sourceFolder, "branches");
        if (Directory.Exists(branchesFolder))
            foreach (var b in Directory.GetDirectories(branchesFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal))
            {
                package.Branches.Add(b!);
                layers.Add((b!, Path.Combine(branchesFolder, b!)));
            }

        // Images of every layer, packed together.
        var images = new List<(string Branch, string Name, string Path, int Width, int Height, byte[] Rgba)>();
        foreach (var (branch, folder) in layers)
            foreach (var file in Files(folder, "images", [".png"]))
            {
                (int w, int h, byte[] rgba) decoded;
                // Decoding errors of these three kinds are reported with the file's path; other
                // exceptions, such as an IOException from the read, pass through unchanged.
                try
                {
                    decoded = codec.Decode(File.ReadAllBytes(file));
                }
                catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException)
                {
                    throw new PackerException($"{file} is not a readable PNG image: {e.Message}");
                }
                images.Add((branch, Path.GetFileNameWithoutExtension(file), file, decoded.w, decoded.h, decoded.rgba));
            }
        // File names are unique within a folder, but stems need not be: "icon.png" and "icon.PNG"
        // can sit side by side on a case-sensitive file system and would give two items the same
        // id.
        CheckUnique(images.Select(i => (i.Branch, i.Name, i.Path)), "image");
        // A placement's Index is a position in the images list, so the list must not be reordered
        // or filtered from here on. With no images there are no placements and no pages, and the
        // package simply has no atlas.
        var (placements, pages) = AtlasPacker.Pack(images.Select(i => (i.Width, i.Height)).ToList(), Padding);
        var resources = new List<(string, byte[])>();
        for (int p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            // Four bytes per pixel, starting at zero, so space that no image or padding covers
            // stays fully transparent. The largest page, 2048x2048, takes 16,777,216 bytes, well
            // within an int.
            var rgba = new byte[page.Width * page.Height * 4];
            foreach (var placement in placements.Where(x => x.Page == p))
            {
                var image = images[placement.Index];
                // The placement is the corner of the image itself, already moved in by the
                // padding, so the same X and Y serve for the Region below and the edge pixels land
                // outside it.
                Blit(rgba, page.Width, page.Height, image.Rgba, image.Width, image.Height, placement.X, placement.Y, Padding);
            }
            package.Items.Add(new PackageItemDescription { Type = PackageItemType.Atlas, Id = $"atlas{p}", Name = $"atlas{p}", Width = page.Width, Height = page.Height, File = $"atlas{p}", Extension = ".png" });
            // The file name is the prefix, "_" and then the item's File and Extension; change
            // these together. Sounds follow the same pattern.
            resources.Add(($"{prefix}_atlas{p}.png", codec.EncodePng(page.Width, page.Height, rgba)));
        }
        // Pack returns the placements sorted by Index, so the image items follow the order of the
        // images list, not the order of packing.
        foreach (var placement in placements)
        {
            var image = images[placement.Index];
            RectF? grid = null;
            // The settings are looked up by image name alone, so a branch's variant gets the same
            // grid as the base image. ReadGrid checks it against each variant's own size, and a
            // smaller variant can therefore fail where the base image passes.
            if (imageSettings.ValueKind == JsonValueKind.Object && imageSettings.TryGetProperty(image.Name, out var s) && s.ValueKind == JsonValueKind.Object && s.TryGetProperty("grid", out var g))
                grid = ReadGrid(g, image.Width, image.Height, settingsPath, image.Name);
            package.Items.Add(new PackageItemDescription
            {
                Type = PackageItemType.Image, Id = ItemId("i", image.Branch, image.Name), Name = image.Name, Branch = image.Branch,
                Width = image.Width, Height = image.Height, Atlas = $"atlas{placement.Page}",
                Region = new RectF(placement.X, placement.Y, image.Width, image.Height), Grid = grid,
            });
        }

        foreach (var (branch, folder) in layers)
            foreach (var file in Files(folder, "sounds", SoundExtensions))
            {
                var stem = Path.GetFileNameWithoutExtension(file);
                // The branch goes into the file name so that variants do not overwrite the base
                // sound: "click.wav" becomes "sound_click", and in branch "de" it becomes
                // "sound_de_click".
                var fileName = branch.Length == 0 ? $"sound_{stem}" : $"sound_{branch}_{stem}";
                package.Items.Add(new PackageItemDescription { Type = PackageItemType.Sound, Id = ItemId("s", branch, stem), Name = stem, Branch = branch, File = fileName, Extension = Path.GetExtension(file).ToLowerInvariant() });
                resources.Add(($"{prefix}_{fileName}{Path.GetExtension(file).ToLowerInvariant()}", File.ReadAllBytes(file)));
            }

        var components = new List<(string Branch, string Name, string Path, ElementDescription Tree)>();
        foreach (var (branch, folder) in layers)
            foreach (var file in Files(folder, "components", [".json"]))
            {
                // The document can be disposed after each file because ReadNode copies what it
                // needs into strings.
                using var doc = Parse(file);
                var stem = Path.GetFileNameWithoutExtension(file);
                var tree = ReadNode(doc.RootElement, file, name, stem);
                // A root element without a name takes the file's name.
                if (tree.Name.Length == 0) tree.Name = stem;
                components.Add((branch, stem, file, tree));
            }
        CheckUnique(components.Select(c => (c.Branch, c.Name, c.Path)), "component");
        // The item's size comes from the root element's own "width" and "height" properties, and
        // is 0 where one is absent.
        foreach (var c in components)
            package.Items.Add(new PackageItemDescription
            {
                Type = PackageItemType.Component, Id = ItemId("c", c.Branch, c.Name), Name = c.Name, Branch = c.Branch,
                Width = IntProperty(c.Tree, "width"), Height = IntProperty(c.Tree, "height"), Component = c.Tree,
            });
        // Both checks read package.Items, so they must come after the last item is added and
        // before the package is written.
        CheckNamesAcrossKinds(package);
        CheckReferences(package, components.Select(c => (c.Name, c.Path, c.Tree)).ToList());
        if (package.Items.All(i => i.Type != PackageItemType.Component)) throw new PackerException($"{sourceFolder} has no component (components/NAME.json).");
        return new CompiledUiPackage(name, prefix, PackageWriter.Write(package), resources);
    }

    /// <summary>
    /// The caller owns the document and must dispose it. Only malformed JSON becomes a
    /// PackerException here; errors from reading the file pass through.
    /// </summary>
    static JsonDocument Parse(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path), s_json);
        }
        catch (JsonException e)
        {
            throw new PackerException($"{path}: {e.Message}");
        }
    }

    /// <summary>
    /// A missing subfolder counts as empty, which makes images, sounds and branch parts optional.
    /// Only the folder's top level is searched, and names starting with a dot are skipped. The sort
    /// matters: the order of enumeration is not guaranteed, and it would otherwise decide the
    /// packing of equal sizes and the order of items.
    /// </summary>
    static IEnumerable<string> Files(string folder, string sub, string[] extensions)
    {
        var path = Path.Combine(folder, sub);
        if (!Directory.Exists(path)) return [];
        return Directory.EnumerateFiles(path)
            .Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant()) && !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// The kind and branch keep ids apart: image "panel" is "i:panel", and its variant in branch
    /// "de" is "i:de:panel".
    /// </summary>
    static string ItemId(string kind, string branch, string name) => branch.Length == 0 ? $"{kind}:{name}" : $"{kind}:{branch}:{name}";

    /// <summary>
    /// The same name in two branches is allowed, since that is how a variant replaces an item.
    /// Names are compared with case, and the first clash found ends the compile.
    /// </summary>
    static void CheckUnique(IEnumerable<(string Branch, string Name, string Path)> items, string what)
    {
        foreach (var group in items.GroupBy(i => (i.Branch, i.Name)).Where(g => g.Count() > 1))
            throw new PackerException($"Two {what}s are named \"{group.Key.Name}\": {string.Join(" and ", group.Select(g => g.Path))}.");
    }

    /// <summary>Items are found by name, so an image, a sound and a component of one branch may not share one.</summary>
    static void CheckNamesAcrossKinds(PackageDescription package)
    {
        // Sounds have no CheckUnique call of their own, so this is also what catches "click.wav"
        // beside "click.ogg" in one branch. Atlas pages are left out because their names are
        // generated.
        foreach (var clash in package.Items.Where(i => i.Type != PackageItemType.Atlas).GroupBy(i => (i.Branch, i.Name)).Where(g => g.Count() > 1))
            throw new PackerException($"The {string.Join(" and the ", clash.Select(i => i.Type.ToString().ToLowerInvariant()))} are all named \"{clash.Key.Name}\"; items of a package are found by name, so each needs a name of its own.");
    }

    static RectF ReadGrid(JsonElement g, int width, int height, string file, string image)
    {
        // A value that is not a string is treated as empty text, which splits into one part and so
        // gets the same message as a malformed grid. Spaces around the numbers are allowed.
        var parts = (g.ValueKind == JsonValueKind.String ? g.GetString()! : "").Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 4 || !parts.All(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
            throw new PackerException($"{file}: the grid of {image} is \"x,y,width,height\" in pixels of the image.");
        // Parsing cannot fail here, as each part has just passed TryParse with the same style and
        // culture.
        var v = parts.Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        // The last two numbers are a size, not a far corner: "12,12,40,40" reaches 52, so it fits
        // a 64x64 image but not a 48x48 one. A grid that ends exactly on the image's edge is
        // accepted, and so is a size of zero.
        if (v[0] < 0 || v[1] < 0 || v[2] < 0 || v[3] < 0 || v[0] + v[2] > width || v[1] + v[3] > height)
            throw new PackerException($"{file}: the grid {string.Join(",", v)} of {image} is not inside its {width}x{height} pixels.");
        return new RectF(v[0], v[1], v[2], v[3]);
    }

    /// <summary>An element as JSON: "type", "name", "component", "controllers" and "children" are structure, every other member a property.</summary>
    static ElementDescription ReadNode(JsonElement e, string file, string package, string path, int depth = 0)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new PackerException($"{file}: {path} is not an object.");
        // The root has depth 0, so a tree may hold MaxDepth levels, root included. The test comes
        // before the children are read and so bounds the recursion.
        if (depth >= PackageFormat.MaxDepth) throw new PackerException($"{file}: {path} nests deeper than {PackageFormat.MaxDepth} levels.");
        var d = new ElementDescription();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    d.Type = Text(p.Value, file, path, p.Name);
                    if (!ElementFactory.IsKnown(d.Type)) throw new PackerException($"{file}: {path} has the unknown type \"{d.Type}\".");
                    break;
                case "name": d.Name = Text(p.Value, file, path, p.Name); break;
                case "component":
                    var source = Text(p.Value, file, path, p.Name);
                    // A bare name is taken as an item of this package and made into a url; a full
                    // url is kept, so it may point to another package. CheckReferences relies on
                    // this form to recognise the package's own items.
                    d.Source = source.StartsWith(PackageFormat.UrlScheme, StringComparison.Ordinal) ? source : PackageFormat.ItemUrl(package, source);
                    break;
                case "controllers":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new PackerException($"{file}: {path}.controllers is a list.");
                    foreach (var c in p.Value.EnumerateArray()) d.Controllers.Add(ReadController(c, file, path));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new PackerException($"{file}: {path}.children is a list.");
                    int i = 0;
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        // TryGetProperty throws on anything but an object, hence the test of the
                        // kind first; ReadNode then reports the bad child by its path. The third
                        // child of "main", if it has no name, is called "main.[2]".
                        var childName = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var cn) ? cn.ToString() : $"[{i}]";
                        d.Children.Add(ReadNode(c, file, package, path + "." + childName, depth + 1));
                        i++;
                    }
                    break;
                default:
                    // Any other member is stored as a property without a check of its name here,
                    // so a misspelled structure member such as "childern" ends up as a property or
                    // fails in PropertyText.
                    d.Set(p.Name, PropertyText(p.Value, file, path, p.Name));
                    break;
            }
        }
        return d;
    }

    static ControllerDescription ReadController(JsonElement c, string file, string path)
    {
        // The test for an object must stay first, because the lookups after it throw on other
        // kinds.
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("name", out var n) || !c.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array)
            throw new PackerException($"{file}: a controller of {path} is {{ \"name\": \"c1\", \"pages\": [\"a\", \"b\"], \"selected\": 0 }}.");
        var controller = new ControllerDescription { Name = n.ToString(), Pages = pages.EnumerateArray().Select(p => p.ToString()).ToList() };
        if (c.TryGetProperty("selected", out var s)) controller.Selected = s.TryGetInt32(out var v) ? v : throw new PackerException($"{file}: controller {controller.Name} of {path}: \"selected\" is a page number.");
        // Pages count from 0: with two pages, 0 and 1 pass and 2 fails. A controller without pages
        // is refused, as no selection could be valid.
        if (controller.Pages.Count == 0 || controller.Selected < 0 || controller.Selected >= controller.Pages.Count)
            throw new PackerException($"{file}: controller {controller.Name} of {path} starts at page {controller.Selected} of {controller.Pages.Count}.");
        return controller;
    }

    static string Text(JsonElement v, string file, string path, string member) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new PackerException($"{file}: {path}.{member} is a text.");

    /// <summary>
    /// Numbers keep the spelling of the source, so 1.50 stays "1.50" whatever the culture. A list
    /// is joined with "|", so ["a", 2] becomes "a|2"; CheckReferences splits on the same character
    /// to find urls inside lists. Null and objects are refused.
    /// </summary>
    static string PropertyText(JsonElement v, string file, string path, string member) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => string.Join("|", v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString() : x.GetRawText())),
        _ => throw new PackerException($"{file}: {path}.{member} is a text, a number, true or false, or a list."),
    };

    /// <summary>
    /// Properties are held as text, so the size is parsed back here, ignoring the case of the key.
    /// A value that is not a number is passed over, and 0 is returned if none is left. Halves round
    /// to the even number: 10.5 gives 10 and 11.5 gives 12.
    /// </summary>
    static int IntProperty(ElementDescription d, string name)
    {
        foreach (var (k, v) in d.Properties)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return (int)MathF.Round(f);
        return 0;
    }

    /// <summary>Urls of this package must name its items, and no component may contain itself.</summary>
    static void CheckReferences(PackageDescription package, List<(string Name, string Path, ElementDescription Tree)> components)
    {
        // Names from all branches and kinds go into one set, so a reference to an item that exists
        // only in a branch is accepted.
        var names = package.Items.Select(i => i.Name).ToHashSet(StringComparer.Ordinal);
        // The closing "/" keeps package "gallery" from claiming the urls of "gallery2". Urls that
        // start differently are not checked.
        var own = PackageFormat.UrlScheme + package.Name + "/";
        var uses = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (name, path, tree) in components)
        {
            // Variants of a component share its name, so what they use is merged into one set; a
            // loop that runs through the base of one component and a branch's variant of another
            // is found too.
            var used = uses.TryGetValue(name, out var set) ? set : uses[name] = new(StringComparer.Ordinal);
            Walk(tree, name);
            void Walk(ElementDescription d, string at)
            {
                if (d.Source is { } source && source.StartsWith(own, StringComparison.Ordinal))
                {
                    var item = source[own.Length..];
                    if (!names.Contains(item)) throw new PackerException($"{path}: {at} is an instance of the component \"{item}\", which the package lacks.");
                    // Only instances count as containment. A component named in a property must
                    // exist, as checked below, but adds nothing to the search for loops.
                    used.Add(item);
                }
                foreach (var (key, value) in d.Properties)
                    foreach (var url in value.Split('|'))
                        if (url.StartsWith(own, StringComparison.Ordinal) && !names.Contains(url[own.Length..]))
                            throw new PackerException($"{path}: {at}.{key} names \"{url}\", which the package lacks (its items: {string.Join(", ", names.Order(StringComparer.Ordinal))}).");
                foreach (var c in d.Children) Walk(c, at + "." + (c.Name.Length > 0 ? c.Name : c.Type));
            }
        }
        foreach (var start in uses.Keys)
        {
            // Searches everything reachable from one component. The seen set ends the walk when it
            // meets a loop that does not include the start: with a using b, b using c and c using
            // b, the walk from a finishes quietly, and the walk from b reports the error.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(uses[start]);
            while (stack.Count > 0)
            {
                var next = stack.Pop();
                if (next == start) throw new PackerException($"The component \"{start}\" contains itself (through \"ui://{package.Name}/...\" instances).");
                // An instance can name an item that is no component; it has no entry in uses and
                // leads nowhere.
                if (seen.Add(next) && uses.TryGetValue(next, out var more)) foreach (var m in more) stack.Push(m);
            }
        }
    }

    /// <summary>Copies an image onto a page at (x, y) and repeats its edge pixels into the padding around it.</summary>
    static void Blit(byte[] page, int pageWidth, int pageHeight, byte[] image, int width, int height, int x, int y, int padding)
    {
        // The loops run over the image plus its padding, and clamping picks the nearest real
        // pixel. With a width of 10 and a padding of 2, px runs from -2 to 11: -2 and -1 read
        // column 0, while 10 and 11 read column 9. Corners repeat the corner pixel. The image must
        // be at least 1x1, since Math.Clamp throws when its upper bound is below its lower one.
        for (int py = -padding; py < height + padding; py++)
        {
            int ty = y + py;
            if (ty < 0 || ty >= pageHeight) continue;
            int sy = Math.Clamp(py, 0, height - 1);
            for (int px = -padding; px < width + padding; px++)
            {
                int tx = x + px;
                if (tx < 0 || tx >= pageWidth) continue;
                int sx = Math.Clamp(px, 0, width - 1);
                // Both buffers hold rows from the top, four bytes per pixel: on a page 64 wide,
                // pixel (3, 2) starts at byte (2 * 64 + 3) * 4 = 524.
                Buffer.BlockCopy(image, (sy * width + sx) * 4, page, (ty * pageWidth + tx) * 4, 4);
            }
        }
    }
}
