/*
 * Property tests that feed damaged or random bytes to the version file parser, the signature
 * check, the manifest parser and the bundle reader. Each sample goes through
 * Damage.ReturnsOrThrows, which hands back an exception of the permitted type or null when the
 * call returned. On an error the tests of the two parsers check the message; on success they check
 * what later code relies on, such as plain file names and well-formed hashes. All start from the
 * one packed sample tree, and a further test resolves a very long dependency chain.
 */
using System.Text;
using CsCheck;
using Assets;

namespace Game.Tests;

/// <summary>
/// The package manager's readers of downloaded bytes, over damaged copies of real files and
/// random bytes: each gives a result that keeps its promises or fails with its own error
/// (<see cref="InvalidDataException"/>, whose message the failing operation reports).
/// </summary>
public sealed class PackageReaderProperties : IDisposable
{
    /// <summary>
    /// Shared by all samples, so its arrays must not be changed in place; Unstore copies for this
    /// reason.
    /// </summary>
    static PackedTree Tree => PackedSample.Tree;

    readonly string _work = Directory.CreateTempSubdirectory("reader-properties-").FullName;

    [Fact]
    public void A_version_file_reads_with_a_safe_version_or_fails_saying_it_does_not_parse()
    {
        Damage.OfJsonFile(Tree.VersionFile).Sample(bytes =>
        {
            // Declared inside the lambda because CsCheck may run samples on several threads at
            // once.
            VersionFile? file = null;
            var error = Damage.ReturnsOrThrows(() => file = VersionFile.Parse(bytes, "Game.version"), typeof(InvalidDataException));
            if (error is not null)
            {
                Assert.StartsWith("The version file Game.version does not parse: ", error.Message);
                return;
            }
            // The version becomes part of the manifest's file name, so a version that parses must
            // also be usable as a name.
            Assert.True(SafeFileName.IsValid(file!.Version), file.Version);
            Assert.True(file.ManifestSize >= 0);
            Assert.True(ContentHash.IsWellFormed(file.ManifestHash));
        }, iter: Damage.Cases(500));
    }

    [Fact]
    public void Only_the_signed_bytes_and_their_signature_verify()
    {
        var key = ContentSignature.ParsePublicKey(TestSigningKey.PublicKey);
        // The decoded signature is the reference for the second half, where the text around it may
        // vary.
        var der = Convert.FromBase64String(Encoding.ASCII.GetString(Tree.Signature).Trim());
        Damage.OfOrRandom(Tree.VersionFile).Sample(bytes =>
        {
            // Checks both directions: damage can happen to leave the bytes as they were, and then
            // verification must succeed; any other bytes must fail.
            Assert.Equal(bytes.AsSpan().SequenceEqual(Tree.VersionFile), ContentSignature.Verify(bytes, Tree.Signature, key));
            var error = Damage.ReturnsOrThrows(() => SignedVersion.Open(bytes, Tree.Signature, key, "Game.version", "Game"), typeof(SignatureException));
            if (error is not null) Assert.Contains("signature does not verify", error.Message);
        }, iter: Damage.Cases(300));
        // The roles are swapped: the version file is intact and the signature is damaged.
        Damage.OfOrRandom(Tree.Signature).Sample(signature =>
        {
            // A refusal is a good outcome here; only a signature that still verifies needs a
            // closer look.
            if (!ContentSignature.Verify(Tree.VersionFile, signature, key)) return;
            // Whitespace around the base64 may change; the signature itself may not.
            Assert.Equal(der, Convert.FromBase64String(Encoding.ASCII.GetString(signature).Trim()));
        }, iter: Damage.Cases(300));
    }

    [Fact]
    public void A_manifest_reads_with_plain_names_known_bundles_and_well_formed_hashes_or_fails_saying_it_does_not_parse()
    {
        // The folder is never created here; it only serves to work out paths.
        var folder = Path.Combine(_work, "bundles");
        Damage.OfJsonFile(Tree.ManifestFile).Sample(bytes =>
        {
            PackageManifest? manifest = null;
            var error = Damage.ReturnsOrThrows(() => manifest = PackageManifest.Parse(bytes, Tree.Version.Version, Tree.ManifestName), typeof(InvalidDataException));
            if (error is not null)
            {
                Assert.StartsWith($"The manifest {Tree.ManifestName} does not parse: ", error.Message);
                return;
            }
            foreach (var bundle in manifest!.Bundles)
            {
                Assert.True(SafeFileName.IsValid(bundle.FileName), bundle.FileName);
                // The file must land directly in the folder, neither above it nor in a subfolder.
                Assert.Equal(folder, Path.GetDirectoryName(SafeFileName.PathInside(folder, bundle.FileName)));
                Assert.True(ContentHash.IsWellFormed(bundle.FileHash));
                Assert.True(bundle.FileSize >= 0);
                // The list ends with the bundle itself and holds each name once. If a needs b, the
                // result for a is b, a.
                var needed = manifest.WithDependencies(bundle);
                Assert.Same(bundle, needed[^1]);
                Assert.Equal(needed.Count, needed.Select(b => b.Name).Distinct().Count());
                // The clean-up's form of the same walk: the names alone, into a set.
                var names = new HashSet<string>(StringComparer.Ordinal);
                manifest.AddWithDependencies(bundle, names, new Stack<BundleInfo>());
                Assert.True(names.SetEquals(needed.Select(b => b.Name)));
            }
            // Asset and lookup must share one BundleInfo object, not two equal ones.
            foreach (var asset in manifest.Assets) Assert.Same(asset.Bundle, manifest.FindBundle(asset.Bundle.Name));
        }, iter: Damage.Cases(500));
    }

    [Fact]
    public void A_long_chain_of_dependencies_resolves_in_order_on_a_small_stack()
    {
        // Each bundle needs the next: a manifest can list many, and a load resolves them on a pool thread.
        const int count = 20_000;
        // b0 needs b1, b1 needs b2 and so on; b19999 needs nothing and ends the chain.
        var bundles = Enumerable.Range(0, count).Select(i => new BundleInfo
        {
            Name = $"b{i}", FileName = $"b{i}.bundle", FileSize = 1, FileHash = new string('0', 64),
            Dependencies = i + 1 < count ? [$"b{i + 1}"] : [],
        }).ToList();
        var manifest = new PackageManifest("Game", "1", bundles, []);
        List<BundleInfo>? order = null;
        // 256 KiB over 20,000 levels leaves about 13 bytes a level, too little for a recursive
        // walk. A stack overflow would end the whole test process, so the walk has to keep its own
        // stack on the heap.
        var thread = new Thread(() => order = manifest.WithDependencies(bundles[0]), maxStackSize: 256 << 10);
        thread.Start();
        thread.Join();
        // Dependencies come first: b19999 leads and b0, the bundle asked for, is last.
        Assert.Equal(bundles.AsEnumerable().Reverse(), order!);
    }

    /// <summary>Every load form, read the way the host reads it (the stream form through <see cref="Game.BundleStream"/>).</summary>
    public static TheoryData<string> Bundles => new() { "scripts", "images", "prefabs" };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void A_damaged_bundle_opens_and_reads_or_fails_as_not_readable_and_leaves_its_file_closed(string bundleName)
    {
        var info = Tree.Manifest.FindBundle(bundleName)!;
        var stored = Tree.BundleFile(bundleName);
        var locations = Tree.Manifest.Assets.Where(a => a.Bundle.Name == bundleName).Select(a => a.Location).ToList();
        // The archive inside the file, so that damage can also hit the archive's own fields.
        var archive = Unstore(info, stored);
        var path = Path.Combine(_work, info.FileName);
        var decryption = new Game.GameDecryptionServices();
        // One sample in three damages the stored file or replaces it with random bytes. The other
        // two damage the plain archive and put it back into its load form, so the damage gets past
        // the filler or scrambling.
        Gen.Frequency((1, Damage.OfOrRandom(stored)), (2, Damage.Of(archive).Select(a => Store(info, a)))).Sample(file =>
        {
            File.WriteAllBytes(path, file);
            // The using block closes the bundle on success and on a failed read alike. When Open
            // itself throws there is no bundle to dispose, so Open must close the file; the
            // exclusive open below tests both.
            Damage.ReturnsOrThrows(() =>
            {
                using var bundle = OpenBundle.Open(info, path, decryption);
                // Damage can rename or drop an entry, so an absent location is passed over and not
                // counted as a failure.
                foreach (var location in locations)
                    if (bundle.Contains(location)) bundle.Read(location);
            }, typeof(InvalidDataException));
            // The samples run on a single thread because they all write to the same path.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        }, iter: Damage.Cases(300), threads: 1);
    }

    /// <summary>
    /// Undoes Store and returns a new array in every case: the range operator copies, and the other
    /// forms are cloned because Unscramble works in place.
    /// </summary>
    static byte[] Unstore(BundleInfo info, byte[] stored)
    {
        var plain = info.LoadMethod == BundleLoadMethod.FileOffset ? stored[PackageFormat.FileOffsetFillerBytes..] : (byte[])stored.Clone();
        if (info.LoadMethod == BundleLoadMethod.Stream) ScrambledFileStream.Unscramble(plain, ContentKeys.Current.StreamKey);
        return plain;
    }

    /// <summary>
    /// Brings an archive into the form its load method expects. Only the offset form makes a new
    /// array; otherwise the array passed in is returned, changed in place for the stream form.
    /// </summary>
    static byte[] Store(BundleInfo info, byte[] archive)
    {
        var stored = info.LoadMethod == BundleLoadMethod.FileOffset ? [.. new byte[PackageFormat.FileOffsetFillerBytes], .. archive] : archive;
        // The same call scrambles and unscrambles: applied twice with one key, it gives back the
        // first bytes.
        if (info.LoadMethod == BundleLoadMethod.Stream) ScrambledFileStream.Unscramble(stored, ContentKeys.Current.StreamKey);
        return stored;
    }

    public void Dispose()
    {
        // Clean-up failures are ignored, so that they do not hide the result of the test.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
