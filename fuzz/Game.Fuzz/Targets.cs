using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Assets;

namespace Game.Fuzz;

/// <summary>
/// The version file and its signature: the input is a 2-byte length, that many bytes of signature
/// file, and the version file. The signature is checked under the seeds' key, the file parsed.
/// </summary>
public sealed class VersionFileTarget : FuzzTarget
{
    // A key of the fuzzer's own when no seeds were made: signatures then never verify, the parser still runs.
    static readonly byte[] s_key = ContentSignature.ParsePublicKey(
        Environment.GetEnvironmentVariable("GAME_FUZZ_PUBLIC_KEY") is { Length: > 0 } key ? key
        : ContentSignature.PublicKeyText(System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256)));

    public override string Name => "version";

    public override void Run(ReadOnlySpan<byte> input)
    {
        if (input.Length < 2) return;
        int length = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(input), input.Length - 2);
        var signature = input.Slice(2, length);
        var file = input[(2 + length)..];
        ContentSignature.Verify(file, signature, s_key);
        try
        {
            var parsed = VersionFile.Parse(file, "Game.version");
            _ = parsed.ToJson();
        }
        catch (InvalidDataException) { }
        try { SignedVersion.Open(file.ToArray(), signature.ToArray(), s_key, "Game.version", "Game"); }
        catch (Exception e) when (e is SignatureException or InvalidDataException) { }
    }

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        var signature = content.Signature;
        var seed = new byte[2 + signature.Length + content.VersionFile.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(seed, (ushort)signature.Length);
        signature.CopyTo(seed, 2);
        content.VersionFile.CopyTo(seed, 2 + signature.Length);
        yield return ("signed.bin", seed);
        yield return ("unsigned.bin", [0, 0, .. content.VersionFile]);
    }
}

/// <summary>The manifest: bundles, their files, sizes, hashes, forms and tags, and the assets by location.</summary>
public sealed class ManifestTarget : FuzzTarget
{
    public override string Name => "manifest";

    public override void Run(ReadOnlySpan<byte> input)
    {
        PackageManifest manifest;
        try { manifest = PackageManifest.Parse(input.ToArray(), "v1", "Game_v1.manifest.json"); }
        catch (InvalidDataException) { return; }
        foreach (var bundle in manifest.Bundles)
        {
            _ = manifest.WithDependencies(bundle).ToList();
            _ = SafeFileName.PathInside("/tmp/fuzz-cache", bundle.FileName);
        }
        foreach (var asset in manifest.Assets) _ = manifest.FindAsset(asset.Location);
        _ = manifest.ToJson();
    }

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        yield return ("sample.json", content.Manifest);
    }
}

/// <summary>What the cache keeps between starts: the index, a partial download's description and the version history.</summary>
public sealed class CacheIndexTarget : FuzzTarget
{
    public override string Name => "cacheindex";

    public override void Run(ReadOnlySpan<byte> input)
    {
        try { _ = PackageCache.ParseIndex(input); }
        catch (InvalidDataException) { }
        _ = PartialDownload.ParseMeta(input);
        try
        {
            var history = VersionHistory.Parse(input);
            _ = history.FailedTwice("v1");
        }
        catch (InvalidDataException) { }
    }

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        var bundle = content.ParsedManifest.Bundles[0];
        yield return ("index.json", Encoding.UTF8.GetBytes("{\"files\":{\"" + bundle.FileName + "\":{\"size\":" + bundle.FileSize + ",\"hash\":\"" + bundle.FileHash + "\"}}}"));
        yield return ("meta.json", Encoding.UTF8.GetBytes($$"""{"size":{{bundle.FileSize}},"hash":"{{bundle.FileHash}}","etag":"\"1d9-5a\"","lastModified":"Wed, 24 Dec 2025 10:00:00 GMT"}"""));
        yield return ("history.json", Encoding.UTF8.GetBytes("""{"highestSequence":1766577600,"started":"3f2a","trying":"9c41","failedStarts":1,"failed":["77ab"]}"""));
    }
}

/// <summary>
/// A bundle file in one of its forms (the first byte picks normal, file offset or stream), opened
/// as the package opens it, with every entry read.
/// </summary>
public sealed class BundleTarget : FuzzTarget
{
    static readonly string s_file = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), $"game-fuzz-bundle-{Environment.ProcessId}.bundle");
    static readonly BundleLoadMethod[] s_forms = [BundleLoadMethod.Normal, BundleLoadMethod.FileOffset, BundleLoadMethod.Stream];

    public override string Name => "bundle";

    public override void Run(ReadOnlySpan<byte> input)
    {
        if (input.Length < 1) return;
        var form = s_forms[input[0] % s_forms.Length];
        File.WriteAllBytes(s_file, input[1..]);
        var info = new BundleInfo { Name = "b", FileName = "b.bundle", FileSize = input.Length - 1, FileHash = new string('0', 64), LoadMethod = form };
        OpenBundle bundle;
        try { bundle = OpenBundle.Open(info, s_file, new Decryption()); }
        catch (InvalidDataException) { return; }
        using (bundle)
            foreach (var location in bundle.Locations)
            {
                try { _ = bundle.Read(location); }
                catch (InvalidDataException) { }
            }
    }

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        foreach (var bundle in content.ParsedManifest.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(content.Folder, bundle.FileName));
            if (bytes.Length > 64 << 10) continue;
            yield return ($"{bundle.Name}.bin", [(byte)Array.IndexOf(s_forms, bundle.LoadMethod), .. bytes]);
        }
    }

    /// <summary>The forms as the host reads them: 32 filler bytes, and the stream key.</summary>
    sealed class Decryption : IDecryptionServices
    {
        public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => PackageFormat.FileOffsetFillerBytes;

        public byte[] LoadFromMemory(DecryptFileInfo fileInfo) => throw new NotImplementedException();

        public Stream LoadFromStream(DecryptFileInfo fileInfo) =>
            new ScrambledFileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read, ContentKeys.Current.StreamKey);

        public uint GetManagedReadBufferSize() => 1024;
    }
}

/// <summary>The script pack, scrambled as it ships, read into the script cache.</summary>
public sealed class ScriptPackTarget : FuzzTarget
{
    public override string Name => "scriptpack";

    public override void Run(ReadOnlySpan<byte> input)
    {
        LuaCacheTools.ReleaseAllData();
        LuaCacheTools.ReadAllLuaFiles(input.ToArray());
        _ = LuaCacheTools.GetLuaBytes("main");
    }

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        var pack = ScriptPack.WriteScrambled([("main", Encoding.UTF8.GetBytes("require \"game/greeting\"\n")), ("game/greeting", Encoding.UTF8.GetBytes("return 1\n"))], ContentKeys.Current);
        yield return ("pack.bin", pack);
    }
}

/// <summary>The platform settings document, as the settings state parses it and the scripts read it.</summary>
public sealed class SettingsDocumentTarget : FuzzTarget
{
    public override string Name => "settings";

    public override void Run(ReadOnlySpan<byte> input)
    {
        var text = Encoding.UTF8.GetString(input);
        if (!PlatformSettings.ParseData(text)) return;
        _ = PlatformSettings.Get("resourceVer");
        _ = PlatformSettings.Get("resourceUpdateUrl");
    }

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        yield return ("a.json", Encoding.UTF8.GetBytes("""{ "resourceVer": "12", "resourceUpdateUrl": "", "notice": { "title": "公告", "list": [1, 2.5, true, null] } }"""));
    }
}

/// <summary>The API host's answer to the review-version request.</summary>
public sealed class ReviewAnswerTarget : FuzzTarget
{
    public override string Name => "review";

    public override void Run(ReadOnlySpan<byte> input) => _ = FsmFetchConfig.ReadAnswer(Encoding.UTF8.GetString(input));

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        yield return ("success.json", Encoding.UTF8.GetBytes("""{"success": true, "data": 105}"""));
        yield return ("failure.json", Encoding.UTF8.GetBytes("""{"success": false, "data": 0}"""));
    }
}
