/*
 * Reads a content folder's JSON build settings, checks them and returns them as one record with
 * defaults filled in. Load opens the file and hands its root to Parse, which stops at the first
 * fault; the small helpers at the end read single members and throw InvalidDataException, which
 * Load turns into a PackerException. Checks between bundles run only after the whole list is read.
 * Whether the patterns match any files is left to ContentPacker.
 */
using System.Text.Json;
using Assets;

namespace Tools;

/// <summary>
/// The build settings of a content folder, the file "build.json" at its top:
/// <code>
/// { "package": "Game", "resourceVersion": 1, "platforms": ["win"],
///   "scriptPack": { "source": "lua", "location": "Assets/Res/Data/data.bytes" },
///   "bundles": [
///     { "name": "scripts", "scriptPack": true, "loadMethod": "stream", "tags": ["lua"] },
///     { "name": "textures", "files": ["Res/ui/image/*.png"], "loadMethod": "fileOffset" },
///     { "name": "prefabs", "files": ["Res/Prefabs/**"], "dependencies": ["textures"] } ],
///   "builtin": ["textures"],
///   "ui": { "sources": "Res/ui/src", "files": "Res/ui/files" } }
/// </code>
/// Each folder "Res/ui/src/NAME/" holding a package.json is a UI package source; it is compiled
/// into "Res/ui/files/NAME_fui.bytes" and its atlas pages, which bundles take like any file
/// (the sources themselves are no assets).
/// A file "F" of the content folder becomes the asset "Assets/F". Patterns use "*" within one
/// folder level and "**" across levels. "builtin" names the bundles shipped inside the application.
/// </summary>
public sealed record ContentBuildSettings(
    string Package,
    int ResourceVersion,
    IReadOnlyList<string> Platforms,
    string ScriptSource,
    string ScriptPackLocation,
    IReadOnlyList<BundleSettings> Bundles,
    IReadOnlyList<string> Builtin,
    string UiSources = ContentBuildSettings.DefaultUiSources,
    string UiFiles = ContentBuildSettings.DefaultUiFiles)
{
    /// <summary>Where UI package sources live: each folder below it with a package.json is compiled.</summary>
    public const string DefaultUiSources = "Res/ui/src";

    /// <summary>Where the compiled UI packages go among the assets (the resource manager finds them at "Assets/Res/ui/files/").</summary>
    public const string DefaultUiFiles = "Res/ui/files";

    /// <summary>
    /// ContentPacker leaves the file of this name at the top of the folder out of the assets.
    /// </summary>
    public const string FileName = "build.json";
    /// <summary>
    /// Where the script pack is stored in its bundle when "scriptPack" gives no "location".
    /// ContentPacker refuses a bundled file that would land on the same location.
    /// </summary>
    public const string DefaultScriptPackLocation = "Assets/Res/Data/data.bytes";

    /// <summary>The longest bundle name whose file name "{name}_{hash16}.bundle" a manifest accepts.</summary>
    public static int MaxBundleNameLength => SafeFileName.MaxLength - "_".Length - 16 - PackageFormat.BundleExtension.Length;

    public static ContentBuildSettings Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path)) throw new PackerException($"The content folder {contentFolder} has no {FileName}.");
        try
        {
            // The document is disposed when Load returns, so the record must hold only copied
            // strings, numbers and lists, never a JsonElement or a lazy query over one.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new PackerException($"{path} is not valid JSON: {e.Message}");
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
        {
            // Parse does not know the file, so its messages get the path in front here.
            throw new PackerException($"{path}: {e.Message}");
        }
    }

    /// <summary>
    /// These lists must keep step with what Parse reads: a new setting that is not added here is
    /// refused as unknown.
    /// </summary>
    static readonly string[] TopMembers = ["package", "resourceVersion", "platforms", "scriptPack", "bundles", "builtin", "ui"];
    static readonly string[] UiMembers = ["sources", "files"];
    static readonly string[] ScriptPackMembers = ["source", "location"];
    static readonly string[] BundleMembers = ["name", "files", "scriptPack", "loadMethod", "tags", "dependencies"];

    static ContentBuildSettings Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the settings are not a JSON object");
        // A misspelt member would otherwise be skipped without a word and its setting silently lost.
        OnlyMembers(root, TopMembers, "");
        var package = String(root, "package") ?? "Game";
        if (!SafeFileName.IsValid(package)) throw new InvalidDataException($"\"{package}\" is not a valid package name");
        int version = 1;
        // The kind is tested first because TryGetInt32 throws on a value that is not a number. An
        // absent member leaves version at 1; -1, 1.5 and 3000000000 are refused.
        if (root.TryGetProperty("resourceVersion", out var v) && !(v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out version) && version >= 0))
            throw new InvalidDataException($"\"resourceVersion\" is {v.GetRawText()}, not a whole number from 0 to {int.MaxValue}");
        var platforms = Strings(root, "platforms");
        // An empty array counts the same as a missing one.
        if (platforms.Length == 0) platforms = ["win"];
        foreach (var p in platforms)
            if (!PackageFormat.PlatformFolders.Contains(p)) throw new InvalidDataException($"\"{p}\" is not a platform ({string.Join(", ", PackageFormat.PlatformFolders)})");
        string source = "lua", location = DefaultScriptPackLocation;
        if (root.TryGetProperty("scriptPack", out var sp))
        {
            if (sp.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"scriptPack\" is not an object (with \"source\" and \"location\")");
            OnlyMembers(sp, ScriptPackMembers, "\"scriptPack\": ");
            source = String(sp, "source") ?? source;
            location = String(sp, "location") ?? location;
        }
        var bundles = new List<BundleSettings>();
        if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("\"bundles\" is missing or not an array");
        // Counts from 1 and identifies a bundle in messages until its name is known.
        int index = 0;
        foreach (var b in list.EnumerateArray())
        {
            index++;
            if (b.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"bundle {index} of \"bundles\" is not an object");
            // Read before the unknown-member check so that the later messages can name the bundle.
            var name = String(b, "name", $"bundle {index} of \"bundles\": ") ?? throw new InvalidDataException($"bundle {index} of \"bundles\" has no \"name\"");
            var where = $"bundle \"{name}\": ";
            OnlyMembers(b, BundleMembers, where);
            if (!SafeFileName.IsValid(name)) throw new InvalidDataException($"the bundle name \"{name}\" may hold only letters, digits, '.', '_' and '-'");
            if (name.Length > MaxBundleNameLength)
                throw new InvalidDataException($"the bundle name \"{name}\" is too long: at most {MaxBundleNameLength} characters, so that its file name (with \"_\", 16 hash digits and \"{PackageFormat.BundleExtension}\") stays within {SafeFileName.MaxLength}");
            var method = String(b, "loadMethod", where) is { } m ? PackageManifest.ParseLoadMethod(m) : BundleLoadMethod.Normal;
            // BundleWriter has no form for this method either; refusing it here ends the build
            // before any source is compiled or packed.
            if (method == BundleLoadMethod.Memory) throw new InvalidDataException($"bundle \"{name}\": the memory load method is not supported by the reader");
            // Absent means false. Only a JSON true or false is taken, so the text "true" is an
            // error.
            bool holdsScripts = b.TryGetProperty("scriptPack", out var s) && (s.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? s.GetBoolean() : throw new InvalidDataException($"{where}\"scriptPack\" is not true or false"));
            bundles.Add(new BundleSettings(name, Strings(b, "files", where), holdsScripts, method, Strings(b, "tags", where), Strings(b, "dependencies", where)));
        }
        // Names that differ only in case clash, so "UI" and "ui" are refused, while the lookups of
        // dependencies and "builtin" below compare case exactly.
        if (bundles.Select(b => b.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count() != bundles.Count) throw new InvalidDataException("two bundles have the same name");
        // Having no such bundle is allowed here; ContentPacker then refuses the build if the
        // content has scripts.
        if (bundles.Count(b => b.HoldsScriptPack) > 1) throw new InvalidDataException("more than one bundle holds the script pack");
        // Needs the finished list, since a bundle may depend on one that stands later in the file.
        foreach (var b in bundles)
            foreach (var d in b.Dependencies)
                if (d == b.Name || bundles.All(o => o.Name != d)) throw new InvalidDataException($"bundle \"{b.Name}\" depends on \"{d}\", which is not another bundle");
        var builtin = Strings(root, "builtin");
        // ContentPacker only filters its bundles by this list, so an unknown name would otherwise
        // drop out of the application copy unnoticed.
        foreach (var name in builtin)
            if (bundles.All(b => b.Name != name)) throw new InvalidDataException($"\"builtin\" names the unknown bundle \"{name}\"");
        string uiSources = DefaultUiSources, uiFiles = DefaultUiFiles;
        if (root.TryGetProperty("ui", out var ui))
        {
            if (ui.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"ui\" is not an object (with \"sources\" and \"files\")");
            OnlyMembers(ui, UiMembers, "\"ui\": ");
            // ContentPacker joins these to other paths with its own "/", so "/Res/ui/src/" is kept
            // as "Res/ui/src". A leading slash would also make Path.Combine discard the content
            // folder.
            uiSources = (String(ui, "sources", "\"ui\": ") ?? uiSources).Trim('/');
            uiFiles = (String(ui, "files", "\"ui\": ") ?? uiFiles).Trim('/');
            // A lone "/" is empty after trimming and is refused. ".." is matched as a whole folder
            // name: "a/../b" is refused, "a..b" passes.
            if (uiSources.Length == 0 || uiFiles.Length == 0 || uiSources.Split('/').Contains("..") || uiFiles.Split('/').Contains(".."))
                throw new InvalidDataException("\"ui\": \"sources\" and \"files\" are folders inside the content folder");
        }
        return new ContentBuildSettings(package, version, platforms, source, location, bundles, builtin, uiSources, uiFiles);
    }

    /// <summary>
    /// The element must be an object, which callers check first, as EnumerateObject throws on other
    /// kinds. Case counts: "Package" is unknown where "package" is known.
    /// </summary>
    static void OnlyMembers(JsonElement o, string[] known, string where)
    {
        foreach (var member in o.EnumerateObject())
            if (!known.Contains(member.Name, StringComparer.Ordinal))
                throw new InvalidDataException($"{where}unknown member \"{member.Name}\" (known: {string.Join(", ", known)})");
    }

    /// <summary>
    /// Returns null only when the member is absent, so a caller's "??" default never hides a wrong
    /// value; a JSON null is refused as not a string.
    /// </summary>
    static string? String(JsonElement o, string name, string where = "") =>
        o.TryGetProperty(name, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"{where}\"{name}\" is not a string")) : null;

    /// <summary>
    /// An absent member gives an empty array, so callers need no null check.
    /// </summary>
    static string[] Strings(JsonElement o, string name, string where = "")
    {
        if (!o.TryGetProperty(name, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}\"{name}\" is not an array");
        // ToArray runs the query at once, so a bad element throws here, inside Load's try block,
        // and while the document is still open.
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"{where}\"{name}\" holds a value that is not a string")).ToArray();
    }
}
