/*
 * Checks the pieces between the asset package system and the game's content: remote addresses, the
 * list of shipped files, the reading of packed bundles and the cache of scripts. The tests call
 * these pieces directly, with no server and no patch flow, on input they make in memory or in a
 * temporary work folder. Where a packed format is read, the project's own packer or scrambler
 * writes it first, so writer and reader must agree on keys and layout. The script cache is static
 * and gives a script out once, so a lookup in an assertion also uses the entry up.
 */
using System.IO.Compression;
using CsCheck;
using Engine;
using Assets;
using Tools;

namespace Game.Tests;

public sealed class PackageServicesTests : HostTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder.
    /// </summary>
    readonly string _work = Directory.CreateTempSubdirectory("package-services-").FullName;
    readonly SavedApplicationPaths _paths = new();

    [Fact]
    public void Remote_urls_are_the_base_a_slash_and_the_file_name()
    {
        var remote = new RemoteServices("http://cdn.test/res/win/12", "http://fallback.test/win/12");
        Assert.Equal("http://cdn.test/res/win/12/Game.version", remote.GetRemoteMainURL("Game.version"));
        Assert.Equal("http://fallback.test/win/12/a.bundle", remote.GetRemoteFallbackURL("a.bundle"));
    }

    [Fact]
    public void Shipped_files_come_from_BuildinFileManifest_with_an_exact_match_and_a_missing_list_ships_nothing()
    {
        Application.BuiltinResourcesPath = _work;
        var query = new GameQueryServices();
        Assert.False(query.QueryStreamingAssets("images_1.bundle"));
        // The first query ran while the folder had no list. The reset separates the two cases, so
        // the next answers depend on the list written below and not on what that query left in the
        // helper.
        StreamingAssetsHelper.Reset();
        File.WriteAllText(Path.Combine(_work, "BuildinFileManifest.asset"), """{ "BuildinFiles": ["images_1.bundle"] }""");
        Assert.True(query.QueryStreamingAssets("images_1.bundle"));
        Assert.False(query.QueryStreamingAssets("IMAGES_1.bundle"));
    }

    [Fact]
    public void The_decryption_services_read_what_the_packer_wrote_and_refuse_the_memory_form()
    {
        var summary = ContentPacker.Build(RepoPaths.SampleContent, _work, new ContentPackerOptions { Platforms = ["win"], SigningKeyPath = TestSigningKey.Path });
        var folder = summary.OutputFolders[0];
        var services = new GameDecryptionServices();
        var scripts = Path.Combine(folder, summary.Bundles.Single(b => b.Name == "scripts").FileName);
        // The zip reader can find an entry only if the stream gives back unscrambled bytes, so a
        // non-null entry proves that key and layout match the packer's. The buffer size comes from
        // the services themselves, as a loader would use it.
        using (var stream = services.LoadFromStream(new DecryptFileInfo("scripts", scripts)))
        using (var zip = new ZipArchive(new BufferedStream(stream, (int)services.GetManagedReadBufferSize()), ZipArchiveMode.Read))
            Assert.NotNull(zip.GetEntry("Assets/Res/Data/data.bytes"));
        var images = Path.Combine(folder, summary.Bundles.Single(b => b.Name == "images").FileName);
        var offset = services.LoadFromFileOffset(new DecryptFileInfo("images", images));
        Assert.Equal(32ul, offset);
        // A zip file starts with the letters PK. Finding them at byte 32 shows that the offset
        // leads to the first byte of a plain archive, with nothing left to unscramble.
        Assert.Equal("PK"u8.ToArray(), File.ReadAllBytes(images).AsSpan((int)offset, 2).ToArray());
        Assert.Throws<NotImplementedException>(() => services.LoadFromMemory(new DecryptFileInfo("images", images)));
        Assert.Equal(ContentKeys.Current.StreamKey, BundleStream.KEY);
    }

    [Fact]
    public void Reading_a_bundle_stream_in_chunks_of_any_size_gives_the_bytes_of_reading_it_whole()
    {
        var file = Path.Combine(_work, "s.bundle");
        var plain = new byte[10_000];
        new Random(7).NextBytes(plain);
        var stored = (byte[])plain.Clone();
        // Unscramble is used here to scramble: the stream applies the same transform on reading,
        // and the test passes only because applying it twice gives the plain bytes back.
        ScrambledFileStream.Unscramble(stored, BundleStream.KEY);
        File.WriteAllBytes(file, stored);
        // A read may begin at any position in the file, so the key must follow the file position
        // and not the start of the buffer. With chunks of 4096 the 10,000 bytes end in a shorter
        // piece of 1808; with chunks of 1 every byte is a read of its own.
        Gen.Int[1, 4096].Sample(chunk =>
        {
            using var s = new BundleStream(file, FileMode.Open);
            var read = new MemoryStream();
            var buffer = new byte[chunk];
            int n;
            while ((n = s.Read(buffer, 0, chunk)) > 0) read.Write(buffer, 0, n);
            Assert.Equal(plain, read.ToArray());
        }, iter: 100);
    }

    [Fact]
    public void The_script_cache_normalises_paths_gives_each_script_once_and_a_later_entry_wins()
    {
        var pack = ScriptPack.WriteScrambled([("ui/main", "old"u8.ToArray()), ("ui/main", "new"u8.ToArray()), ("x", [])], ContentKeys.Current);
        LuaCacheTools.ReadAllLuaFiles(pack);
        Assert.Equal("new"u8.ToArray(), LuaCacheTools.GetLuaBytes("ui\\main"));
        // The lookup above used a backslash and took the script out. The same name with a slash
        // now finds nothing either, so both spellings lead to one entry.
        Assert.Null(LuaCacheTools.GetLuaBytes("ui/main"));
        Assert.Null(LuaCacheTools.GetLuaBytes("ui\\main"));
        // A script of zero length is an empty array, which callers can tell from null, the answer
        // for a script that is absent or already taken.
        Assert.Empty(LuaCacheTools.GetLuaBytes("x")!);
    }

    [Fact]
    public void A_damaged_script_pack_keeps_what_was_read_and_warns()
    {
        var pack = ScriptPack.WriteScrambled([("a", "1"u8.ToArray()), ("b", "2"u8.ToArray())], ContentKeys.Current);
        // Cutting the last two bytes damages only the end of the pack, where the second script
        // lies. The first is complete before the damage, hence "1 of 2" in the warning.
        LuaCacheTools.ReadAllLuaFiles(pack[..^2]);
        Assert.NotNull(LuaCacheTools.GetLuaBytes("a"));
        Assert.Null(LuaCacheTools.GetLuaBytes("b"));
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains("1 of 2 scripts were read"));
    }

    public override void Dispose()
    {
        _paths.Dispose();
        base.Dispose();
        // The folder goes last, after the base class has ended the host. If a file is still held
        // open, the IOException is swallowed and the folder stays behind, so that cleaning up does
        // not fail a test that passed.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}
