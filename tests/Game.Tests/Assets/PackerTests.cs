/*
 * Runs ContentPacker.Build and its command-line entry, PackerMain.Main, on a private copy of the
 * sample content, and checks the files, summaries, messages and exit codes that result. The
 * constructor makes the copy in a temporary folder and Dispose deletes it; xUnit creates a new
 * instance for each test case, so a test may edit or delete sources without disturbing another.
 * Finished trees are read back through VersionFile, PackageManifest and ContentSignature. Bundle
 * names and counts asserted here come from the sample content, so a change there may need a change
 * here.
 */
using Assets;
using Tools;

namespace Game.Tests;

public sealed class PackerTests : IDisposable
{
    /// <summary>
    /// Sources and outputs sit side by side under this folder, because the packer refuses an output
    /// folder inside the content folder.
    /// </summary>
    readonly string _work = Directory.CreateTempSubdirectory("packer-test-").FullName;

    string Content => Path.Combine(_work, "content");

    /// <summary>
    /// The copy is needed because tests overwrite build.json, append to a script and delete the Lua
    /// files.
    /// </summary>
    public PackerTests() => ServedPackage.CopyFolder(RepoPaths.SampleContent, Content);

    /// <summary>
    /// Platforms and resource version are left unset here; builds of the sample with these options
    /// land in win/12, the path that the tests below read.
    /// </summary>
    static ContentPackerOptions Signed => new() { SigningKeyPath = TestSigningKey.Path };

    /// <summary>
    /// Keys are paths relative to the folder, so two trees under different roots can be compared
    /// name by name.
    /// </summary>
    static Dictionary<string, byte[]> FilesOf(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    /// <summary>
    /// Compares two separate builds file by file, then rebuilds over the first to show that
    /// unchanged files are left alone.
    /// </summary>
    [Fact]
    public void Two_builds_of_the_same_sources_give_the_same_bytes()
    {
        var first = ContentPacker.Build(Content, Path.Combine(_work, "a"), new ContentPackerOptions { AppCopyFolder = Path.Combine(_work, "a-app"), SigningKeyPath = TestSigningKey.Path });
        // Newer file times must not matter either.
        foreach (var f in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddHours(1));
        // Building into another folder means nothing from the first output can be reused, so equal
        // bytes must come from packing again.
        var second = ContentPacker.Build(Content, Path.Combine(_work, "b"), new ContentPackerOptions { AppCopyFolder = Path.Combine(_work, "b-app"), SigningKeyPath = TestSigningKey.Path });
        Assert.Equal(first.PackageVersion, second.PackageVersion);
        var a = FilesOf(Path.Combine(_work, "a"));
        var b = FilesOf(Path.Combine(_work, "b"));
        // The names must agree before the loop, which looks up each name of the first tree in the
        // second and would otherwise fail with a missing key.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        // ECDSA signatures are randomised, and each signing has its own sequence number and expiry:
        // the two version files name the same content, and each signature vouches for its own.
        var publicKey = ContentSignature.ParsePublicKey(TestSigningKey.PublicKey);
        foreach (var (name, bytes) in a)
        {
            // Cutting the last four characters turns "Game.version.sig" into "Game.version", the
            // key of the file that was signed. Each signature is checked against the version file
            // of its own build, since the two version files may differ in bytes.
            if (name.EndsWith(".sig", StringComparison.Ordinal))
                Assert.True(ContentSignature.Verify(a[name[..^4]], bytes, publicKey) && ContentSignature.Verify(b[name[..^4]], b[name], publicKey), $"{name} does not verify");
            else if (name.EndsWith(".version", StringComparison.Ordinal))
                Assert.True(VersionFile.Parse(bytes, name).SameContent(VersionFile.Parse(b[name], name)), $"{name} names other content");
            else
                Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"{name} differs between the builds");
        }
        // The application copies are compared by file name alone, as they hold signed files whose
        // bytes may differ too.
        Assert.Equal(FilesOf(Path.Combine(_work, "a-app")).Keys.Order(), FilesOf(Path.Combine(_work, "b-app")).Keys.Order());

        // A rebuild of unchanged sources rewrites nothing in the application copy either.
        var appFiles = Directory.EnumerateFiles(Path.Combine(_work, "a-app"), "*", SearchOption.AllDirectories).ToList();
        // The old date is a marker: a file written again would carry the current year instead of
        // 2001.
        foreach (var f in appFiles) File.SetLastWriteTimeUtc(f, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        ContentPacker.Build(Content, Path.Combine(_work, "a"), new ContentPackerOptions { AppCopyFolder = Path.Combine(_work, "a-app"), SigningKeyPath = TestSigningKey.Path });
        Assert.All(appFiles, f => Assert.Equal(2001, File.GetLastWriteTimeUtc(f).Year));
    }

    /// <summary>
    /// Builds three times into one folder: first empty, then with the same sources, then with one
    /// script changed. The order matters, because each summary is relative to the tree that the
    /// build before it left.
    /// </summary>
    [Fact]
    public void The_summary_tells_what_changed_since_the_last_build_into_the_folder()
    {
        var output = Path.Combine(_work, "out");
        var first = ContentPacker.Build(Content, output, Signed);
        Assert.Null(first.PreviousVersion);
        Assert.All(first.Bundles, b => Assert.Equal(BundleChange.Added, b.Change));
        // The count is taken from the folder rather than written as a number, so adding a sample
        // script does not break the test.
        Assert.Equal(Directory.GetFiles(Path.Combine(Content, "lua"), "*.lua", SearchOption.AllDirectories).Length, first.ScriptCount);

        var signature = Path.Combine(output, "win", "12", "Game.version.sig");
        var firstSignature = File.ReadAllBytes(signature);
        var same = ContentPacker.Build(Content, output, Signed);
        Assert.True(same.NothingChanged);
        // A signature that still verifies is kept, so an unchanged build leaves the tree as it was.
        Assert.Equal(firstSignature, File.ReadAllBytes(signature));
        Assert.Equal(0, same.ChangedBytes);

        // A Lua comment is enough, since the packer goes by bytes and not by what the script does.
        // It touches the scripts bundle alone, so the images and prefabs bundles must stay
        // unchanged.
        File.AppendAllText(Path.Combine(Content, "lua", "main.lua"), "\n-- tweak\n");
        var changed = ContentPacker.Build(Content, output, Signed);
        Assert.Equal(first.PackageVersion, changed.PreviousVersion);
        Assert.NotEqual(first.PackageVersion, changed.PackageVersion);
        // Assert.Single fails on no match as well as on two, and returns the one match for the
        // checks below.
        var scripts = Assert.Single(changed.Bundles, b => b.Change != BundleChange.Unchanged);
        Assert.Equal(("scripts", BundleChange.Changed), (scripts.Name, scripts.Change));
        // Changed bytes count the whole size of the new bundle, not the few bytes appended to the
        // script.
        Assert.Equal(scripts.Size, changed.ChangedBytes);
        Assert.Contains("1 changed, 0 added, 0 removed", changed.ToString());
        // The folder holds only the current build: the old script bundle and manifest are gone.
        var names = Directory.EnumerateFiles(Path.Combine(output, "win", "12")).Select(Path.GetFileName).ToList();
        // Three bundles plus the version file, its signature and the manifest make six files; a
        // leftover from the earlier build would make it more.
        Assert.Equal(3 + 3, names.Count);
        Assert.Contains(scripts.FileName, names);
    }

    /// <summary>
    /// Follows the chain that a client relies on: the signature covers the version file, the
    /// version file holds the manifest's hash, and the manifest holds the size and hash of each
    /// bundle.
    /// </summary>
    [Fact]
    public void The_tree_has_a_version_file_a_manifest_and_bundles_in_the_forms_the_settings_ask_for()
    {
        var summary = ContentPacker.Build(Content, Path.Combine(_work, "out"), new ContentPackerOptions { Platforms = ["android", "win"], ResourceVersion = 12, SigningKeyPath = TestSigningKey.Path });
        var folder = Path.Combine(_work, "out", "android", "12");
        var version = VersionFile.Parse(File.ReadAllBytes(Path.Combine(folder, "Game.version")), "Game.version");
        Assert.Equal(summary.PackageVersion, version.Version);
        Assert.True(ContentSignature.Verify(File.ReadAllBytes(Path.Combine(folder, "Game.version")), File.ReadAllBytes(Path.Combine(folder, "Game.version.sig")),
            ContentSignature.ParsePublicKey(TestSigningKey.PublicKey)));
        var manifestBytes = File.ReadAllBytes(Path.Combine(folder, PackageFormat.ManifestFileName("Game", version.Version)));
        Assert.Equal(version.ManifestHash, ContentHash.Of(manifestBytes));
        var manifest = PackageManifest.Parse(manifestBytes, version.Version, "manifest");
        Assert.Equal(BundleLoadMethod.Stream, manifest.FindBundle("scripts")!.LoadMethod);
        Assert.Equal(BundleLoadMethod.FileOffset, manifest.FindBundle("images")!.LoadMethod);
        Assert.Equal(["images"], manifest.FindBundle("prefabs")!.Dependencies);
        Assert.Equal("scripts", manifest.FindAsset("Assets/Res/Data/data.bytes")!.Bundle.Name);
        // The only asset in bundles tagged "lua" is the script pack's location; the single scripts
        // inside it are not listed as assets.
        Assert.Equal(["Assets/Res/Data/data.bytes"], manifest.Assets.Where(a => a.Bundle.HasTag("lua")).Select(a => a.Location));
        foreach (var b in manifest.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, b.FileName));
            // Size and hash describe the file as it lies on disk, with its filler or scrambling,
            // so a download can be checked before it is undone.
            Assert.Equal((b.FileSize, b.FileHash), (bytes.LongLength, ContentHash.Of(bytes)));
            // A plain ZIP starts "PK"; the other forms do not, until undone.
            int start = b.LoadMethod == BundleLoadMethod.FileOffset ? PackageFormat.FileOffsetFillerBytes : 0;
            // XOR with zero changes nothing, so one assertion serves all forms: 'P' is 0x50, and
            // 0x50 ^ 0 is still 0x50. For a stream bundle the same XOR that scrambled the byte
            // restores it.
            byte key = b.LoadMethod == BundleLoadMethod.Stream ? ContentKeys.Current.StreamKey : (byte)0;
            Assert.Equal(((byte)'P', (byte)'K'), ((byte)(bytes[start] ^ key), (byte)(bytes[start + 1] ^ key)));
        }
        // The checks above read the android folder; this one shows that the second platform in the
        // list was built as well.
        Assert.True(Directory.Exists(Path.Combine(_work, "out", "win", "12")));
    }

    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a", "files": ["Res/**"] }, { "name": "b", "files": ["Res/Config/*"] }, { "name": "s", "scriptPack": true } ] }""", "matches the bundles a and b")]
    [InlineData("""{ "bundles": [ { "name": "a", "files": ["Res/**"] } ] }""", "no bundle holds the script pack")]
    [InlineData("""{ "bundles": [ { "name": "a", "scriptPack": true, "dependencies": ["nope"] } ] }""", "depends on \"nope\"")]
    [InlineData("""{ "bundles": [ { "name": "../a", "scriptPack": true } ] }""", "may hold only letters")]
    [InlineData("""{ "bundles": [ { "name": "sssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssssss", "scriptPack": true } ] }""", "too long")]
    [InlineData("""{ "platforms": ["amiga"], "bundles": [] }""", "\"amiga\" is not a platform")]
    [InlineData("""{ "bundles": [ }""", "is not valid JSON")]
    [InlineData("""[ { "name": "s", "scriptPack": true } ]""", "the settings are not a JSON object")]
    [InlineData("""{ "bundels": [], "bundles": [ { "name": "s", "scriptPack": true } ] }""", "unknown member \"bundels\"")]
    [InlineData("""{ "scriptPack": { "sauce": "lua" }, "bundles": [ { "name": "s", "scriptPack": true } ] }""", "\"scriptPack\": unknown member \"sauce\"")]
    [InlineData("""{ "bundles": [ { "name": "s", "scriptPack": true, "dependecies": [] } ] }""", "bundle \"s\": unknown member \"dependecies\"")]
    [InlineData("""{ "resourceVersion": "12", "bundles": [ { "name": "s", "scriptPack": true } ] }""", "\"resourceVersion\" is \"12\", not a whole number")]
    [InlineData("""{ "resourceVersion": 1.5, "bundles": [ { "name": "s", "scriptPack": true } ] }""", "\"resourceVersion\" is 1.5, not a whole number")]
    [InlineData("""{ "scriptPack": "lua", "bundles": [ { "name": "s", "scriptPack": true } ] }""", "\"scriptPack\" is not an object")]
    [InlineData("""{ "bundles": [ "s" ] }""", "bundle 1 of \"bundles\" is not an object")]
    [InlineData("""{ "bundles": [ { "name": "s", "scriptPack": "yes" } ] }""", "bundle \"s\": \"scriptPack\" is not true or false")]
    [InlineData("""{ "bundles": [ { "name": "s", "scriptPack": true, "files": "Res/**" } ] }""", "bundle \"s\": \"files\" is not an array")]
    [InlineData("""{ "bundles": [ { "name": "s", "scriptPack": true }, { "name": "i", "files": ["Res/ui/images/*.png"] } ] }""", "The pattern \"Res/ui/images/*.png\" of the bundle i matches no file")]
    [InlineData("""{ "bundles": [ { "name": "s", "scriptPack": true, "files": ["lua/**"] } ] }""", "matches only scripts")]
    [InlineData("""{ "scriptPack": { "source": "scripts" }, "bundles": [ { "name": "s", "scriptPack": true, "files": ["Res/**"] } ] }""", "The script folder scripts/ (\"scriptPack\": { \"source\" }) does not exist")]
    [InlineData("""{ "scriptPack": { "location": "Assets/Res/Config/heroes.json" }, "bundles": [ { "name": "s", "scriptPack": true, "files": ["Res/**"] } ] }""", "Res/Config/heroes.json is in the bundle s, but its location")]
    public void Bad_build_settings_stop_the_build_with_a_clear_message(string settings, string expected)
    {
        // Replaces the sample's own settings in the copy, so whatever a row leaves out is missing
        // from the build too.
        File.WriteAllText(Path.Combine(Content, "build.json"), settings);
        var e = Assert.Throws<PackerException>(() => ContentPacker.Build(Content, Path.Combine(_work, "out"), Signed));
        Assert.Contains(expected, e.Message);
        // The settings must be judged before output is written: a refused build may not leave a
        // platform folder.
        Assert.False(Directory.Exists(Path.Combine(_work, "out", "win")));
    }

    [Fact]
    public void A_script_pack_bundle_over_an_empty_script_folder_is_refused()
    {
        // Deletes the files but keeps the folders, because a missing script folder is another case
        // with another message.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Content, "lua"), "*", SearchOption.AllDirectories)) File.Delete(f);
        var e = Assert.Throws<PackerException>(() => ContentPacker.Build(Content, Path.Combine(_work, "out"), Signed));
        Assert.Contains("The script folder lua/ of", e.Message);
        Assert.Contains("holds no scripts", e.Message);
    }

    /// <summary>
    /// Runs the refused combinations in one loop over the same folders. This works because no row
    /// may create anything, so each starts from the same state as the first.
    /// </summary>
    [Fact]
    public void Output_folders_that_are_files_inside_the_sources_or_a_negative_version_are_refused_before_anything_is_written()
    {
        var file = Path.Combine(_work, "a-file");
        File.WriteAllText(file, "");
        var output = Path.Combine(_work, "out");
        // The first two rows differ in where the file stands: at the output path itself, or as a
        // parent of it, where no folder can be made.
        foreach (var (outputFolder, options, expected) in new (string, ContentPackerOptions, string)[]
        {
            (file, Signed, $"The output folder {file} is a file."),
            (Path.Combine(file, "tree"), Signed, $"cannot be made: {file} is a file."),
            (Content, Signed, "is inside the content folder"),
            (Path.Combine(Content, "Res", "out"), Signed, "is inside the content folder"),
            // The application copy is checked before the tree is written, so a failed build leaves no tree behind.
            (output, new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path, AppCopyFolder = file }, $"The application copy folder {file} is a file."),
            (output, new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path, AppCopyFolder = Path.Combine(Content, "app") }, "is inside the content folder"),
            (output, new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path, ResourceVersion = -1 }, "The resource version -1 is negative."),
            ("", Signed, "No output folder was given."),
        })
        {
            // The options differ by row, but the content folder is valid in each, so the exception
            // must come from the output path or the options.
            var e = Assert.Throws<PackerException>(() => ContentPacker.Build(Content, outputFolder, options));
            Assert.Contains(expected, e.Message);
            // The expected text serves as the failure message, to tell which row left a folder
            // behind.
            Assert.False(Directory.Exists(output), expected);
            Assert.False(Directory.Exists(Path.Combine(Content, "Res", "out")), expected);
        }
        // The file that stood in the way must survive, still empty, and not be replaced by a
        // folder or written to.
        Assert.Equal("", File.ReadAllText(file));
    }

    /// <summary>
    /// Attribute arguments must be constants, while the real paths are known only at run time. The
    /// rows therefore use the words SOURCE, OUT and KEY, which the test replaces.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Give the content folder and the output folder.")]
    [InlineData(new[] { "SOURCE" }, "Give the output folder after the content folder.")]
    [InlineData(new[] { "SOURCE", "OUT", "--platform" }, "--platform needs a value.")]
    [InlineData(new[] { "SOURCE", "OUT", "--signing-key", "--keep-old" }, "--signing-key needs a value, not the option --keep-old.")]
    [InlineData(new[] { "SOURCE", "OUT", "--version", "twelve" }, "--version needs a whole number from 0 to 2147483647, not \"twelve\".")]
    [InlineData(new[] { "SOURCE", "OUT", "--version", "-1" }, "not \"-1\"")]
    [InlineData(new[] { "", "OUT" }, "An argument is empty")]
    [InlineData(new[] { "SOURCE", "OUT", "--new-signing-key", "KEY" }, "--new-signing-key only makes a key; give it alone")]
    [InlineData(new[] { "SOURCE", "OUT", "--bogus" }, "Unknown option --bogus.")]
    public void A_wrong_command_line_says_what_is_wrong_and_does_nothing(string[] args, string expected)
    {
        var output = Path.Combine(_work, "out");
        var key = Path.Combine(_work, "key.pem");
        // Only a whole argument equal to one of the words is replaced; options, values and the
        // empty string pass through as they are.
        args = args.Select(a => a switch { "SOURCE" => Content, "OUT" => output, "KEY" => key, _ => a }).ToArray();
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the writer is put back in the finally
        // block even when the assertion fails.
        var original = Console.Error;
        Console.SetError(error);
        try
        {
            // Exit code 2 stands for a wrong command line; a successful build returns 0, as the
            // next test shows.
            Assert.Equal(2, PackerMain.Main(args));
        }
        finally
        {
            Console.SetError(original);
        }
        Assert.Contains(expected, error.ToString());
        Assert.False(Directory.Exists(output));
        // Matters for the --new-signing-key row: the key must not be made when the option is mixed
        // with build arguments.
        Assert.False(File.Exists(key));
    }

    [Fact]
    public void The_command_line_builds_and_prints_the_summary()
    {
        var output = new StringWriter();
        var original = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, PackerMain.Main([Content, Path.Combine(_work, "cli"), "--platform", "win", "--signing-key", TestSigningKey.Path]));
            // The output folder is missing here, so the same entry point must return 2 rather than
            // build or throw.
            Assert.Equal(2, PackerMain.Main([Content]));
        }
        finally
        {
            Console.SetOut(original);
        }
        Assert.Contains("3 bundles", output.ToString());
        // No --version was given, and the tree still lands under 12, as it does for builds through
        // the options.
        Assert.True(File.Exists(Path.Combine(_work, "cli", "win", "12", "Game.version")));
    }

    /// <summary>
    /// xUnit calls this after each test case, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        // An IOException, for example from a file still held open, is ignored so that cleaning up
        // does not fail a test that passed.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}
