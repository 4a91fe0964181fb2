using Engine;
using Assets;
using Tools;
using Services;

namespace Game.Tests;

/// <summary>Files of the repository that tests build on.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string SampleContent => Path.Combine(Root, "content", "sample");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (with Game.slnx) was not found above the test binaries.");
    }
}

/// <summary>Remote services with a main and a fallback base URL.</summary>
internal sealed class TestRemote(string main, string? fallback = null) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => (fallback ?? main) + "/" + fileName;
}

/// <summary>Reads the offset and stream forms the way the packer wrote them.</summary>
internal sealed class TestDecryption : IDecryptionServices
{
    public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => PackageFormat.FileOffsetFillerBytes;

    public byte[] LoadFromMemory(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    public Stream LoadFromStream(DecryptFileInfo fileInfo) =>
        new ScrambledFileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read, ContentKeys.Current.StreamKey);

    public uint GetManagedReadBufferSize() => 1024;
}

/// <summary>Reads a PNG's size from its header and gives blank pixels: enough for asset tests without a drawing backend.</summary>
internal sealed class HeaderOnlyPngCodec : IImageCodec
{
    public (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> fileBytes)
    {
        if (fileBytes.Length < 24 || fileBytes[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(fileBytes[16..]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(fileBytes[20..]);
        return (w, h, new byte[w * h * 4]);
    }

    public byte[] EncodePng(int width, int height, byte[] rgba) => throw new NotSupportedException();
}

/// <summary>
/// A package tree built by the packer from a content folder, served by the local services on
/// loopback. The content is a copy, so tests may change it and build again.
/// </summary>
internal sealed class ServedPackage : IDisposable
{
    ServedPackage(string work, LocalServices services)
    {
        Work = work;
        Services = services;
    }

    public string Work { get; }

    public string ContentFolder => Path.Combine(Work, "content");

    public string OutputFolder => Path.Combine(Work, "tree");

    public LocalServices Services { get; }

    public FaultSwitches Faults => Services.Faults;

    public ContentStatistics Statistics => Services.ContentStatistics;

    public int ResourceVersion { get; private init; } = 1;

    public IReadOnlyList<string> Platforms { get; private init; } = ["win"];

    public string BaseUrl(string platform = "win") => $"{Services.BaseUri}content/{platform}/{ResourceVersion}";

    public string VersionFolder(string platform = "win") => Path.Combine(OutputFolder, platform, ResourceVersion.ToString());

    public PackSummary? LastBuild { get; private set; }

    /// <summary>Serves the platform settings document at the settings path the stand-alone SDK asks for.</summary>
    public void WriteSettings(string json)
    {
        var folder = Path.Combine(Work, "settings", "pelvoran", "test", "gm-default");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.json"), json);
    }

    /// <summary>
    /// Starts without awaiting on the test's thread: that thread is the engine's main thread,
    /// whose continuations run only inside frames.
    /// </summary>
    /// <param name="platforms">The platform folders to build; null builds "win".</param>
    public static ServedPackage Start(string? contentSource = null, Action<string>? editContent = null, int resourceVersion = 1, IReadOnlyList<string>? platforms = null) =>
        Task.Run(() => StartAsync(contentSource, editContent, resourceVersion, platforms ?? ["win"])).GetAwaiter().GetResult();

    static async Task<ServedPackage> StartAsync(string? contentSource, Action<string>? editContent, int resourceVersion, IReadOnlyList<string> platforms)
    {
        var work = Directory.CreateTempSubdirectory("served-package-").FullName;
        CopyFolder(contentSource ?? RepoPaths.SampleContent, Path.Combine(work, "content"));
        editContent?.Invoke(Path.Combine(work, "content"));
        var services = await LocalServices.StartAsync(new LocalServicesOptions { ContentRoot = Path.Combine(work, "tree"), SettingsRoot = Path.Combine(work, "settings") });
        var served = new ServedPackage(work, services) { ResourceVersion = resourceVersion, Platforms = platforms };
        served.Build();
        return served;
    }

    public PackSummary Build() => LastBuild = ContentPacker.Build(ContentFolder, OutputFolder, new ContentPackerOptions { Platforms = Platforms, ResourceVersion = ResourceVersion, SigningKeyPath = TestSigningKey.Path });

    public PackageManifest Manifest()
    {
        var folder = VersionFolder();
        var version = VersionFile.Parse(File.ReadAllBytes(Path.Combine(folder, "Game.version")), "Game.version");
        return PackageManifest.Parse(File.ReadAllBytes(Path.Combine(folder, PackageFormat.ManifestFileName("Game", version.Version))), version.Version, "manifest");
    }

    public string BundleFile(string bundleName) => Manifest().FindBundle(bundleName)!.FileName;

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        Task.Run(() => Services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Base of package tests: an engine, an image codec, and the steps of a patch run by frames.</summary>
public abstract class PackageTest : EngineTest
{
    protected PackageTest()
    {
        ImageCodec.Current = new HeaderOnlyPngCodec();
        AssetPackages.Initialize();
    }

    /// <summary>Runs frames until the operation is done (at most a few seconds).</summary>
    protected static T Run<T>(T operation, double seconds = 5) where T : AsyncOperation
    {
        FramesUntil(() => operation.IsDone, seconds, operation.GetType().Name);
        return operation;
    }

    /// <param name="contentPublicKey">The key version files must be signed with; null takes the test key.</param>
    protected static AssetPackage NewHostPackage(string mainUrl, string? fallbackUrl = null, string name = "Game", string? contentPublicKey = null)
    {
        var package = AssetPackages.TryGetPackage(name) ?? AssetPackages.CreatePackage(name);
        AssetPackages.SetDefaultPackage(package);
        var init = Run(package.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemote(mainUrl, fallbackUrl),
            DecryptionServices = new TestDecryption(),
            ContentPublicKey = contentPublicKey ?? TestSigningKey.PublicKey,
        }));
        Assert.True(init.Succeeded, init.Error);
        return package;
    }

    /// <summary>Version, manifest and (when asked) the download, each asserted to succeed.</summary>
    protected static ResourceDownloaderOperation UpdateAndDownload(AssetPackage package, int maxConcurrent = 10, int retries = 1, int timeout = 2)
    {
        var version = Run(package.RequestPackageVersionAsync(true, timeout));
        Assert.True(version.Succeeded, version.Error);
        var manifest = Run(package.UpdatePackageManifestAsync(version.PackageVersion, true, timeout));
        Assert.True(manifest.Succeeded, manifest.Error);
        var downloader = package.CreateResourceDownloader(maxConcurrent, retries, timeout);
        downloader.BeginDownload();
        return Run(downloader, 20);
    }

    protected static string[] CachedBundleFiles(AssetPackage package) =>
        Directory.EnumerateFiles(Path.Combine(package.CacheFolder!, "bundles")).Select(Path.GetFileName).OrderBy(n => n).ToArray()!;

    protected static string[] TempFiles(AssetPackage package) =>
        Directory.EnumerateFiles(Path.Combine(package.CacheFolder!, "temp")).ToArray();
}

/// <summary>The application's folders as they were; tests that point them elsewhere put them back.</summary>
internal sealed class SavedApplicationPaths : IDisposable
{
    readonly string _streaming = Application.StreamingAssetsPath;
    readonly string _builtin = Application.BuiltinResourcesPath;

    public void Dispose()
    {
        Application.StreamingAssetsPath = _streaming;
        Application.BuiltinResourcesPath = _builtin;
    }
}
