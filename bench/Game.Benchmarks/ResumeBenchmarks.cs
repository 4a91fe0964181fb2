/*
 * Packs 52,428,800 random bytes into a single bundle, serves it from a server in the same process,
 * and downloads it through an asset package driven by hand-ticked frames. Both benchmarks call the
 * same Download; they differ only in the cache their iteration setup leaves behind, empty or
 * holding half the file. Each setup ends by zeroing the server's statistics, so the count the
 * iteration cleanup stores covers the measured download alone. The package is replaced before
 * every iteration, so _package must be read afresh and not kept across one.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Assets;
using Tools;
using Services;

namespace Game.Benchmarks;

/// <summary>
/// One 50 MB bundle from the local content server: fetched whole, against the same file continued
/// after a first attempt was cut off at half of it (the partial file kept, a range request for the
/// rest). Goal: the resumed download costs the server about half the bytes of a whole one (its byte
/// count, printed at the end of the run), and about half the time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class ResumeBenchmarks
{
    const int FileBytes = 50 << 20;

    string _work = "";
    LocalServices? _services;
    AssetPackage? _package;
    IRemoteServices? _remote;
    string _publicKey = "";
    string _fileName = "";
    readonly List<long> _wholeBytes = new();
    readonly List<long> _resumedBytes = new();

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("resume-bench-").FullName;
        var content = Path.Combine(_work, "content");
        Directory.CreateDirectory(Path.Combine(content, "Res", "big"));
        var bytes = new byte[FileBytes];
        // The fixed seed repeats the same content from run to run, and random bytes leave
        // compression nothing to gain, so the bundle stays near its full size.
        new Random(50).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(content, "Res", "big", "blob.bin"), bytes);
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "package": "Game", "bundles": [ { "name": "big", "files": ["Res/big/**"] } ] }""");
        var keyPath = Path.Combine(_work, "signing-key.pem");
        _publicKey = SigningKey.CreateFile(keyPath);
        var summary = ContentPacker.Build(content, Path.Combine(_work, "tree"), new ContentPackerOptions { Platforms = ["win"], SigningKeyPath = keyPath });
        _fileName = summary.Bundles.Single().FileName;
        // Started from a pool thread, so no continuation waits for this thread while GetResult
        // blocks it.
        _services = Task.Run(() => LocalServices.StartAsync(new LocalServicesOptions { ContentRoot = Path.Combine(_work, "tree") })).GetAwaiter().GetResult();
        _remote = new Remote($"{_services.BaseUri}content/win/1");

        ProcessState.Reset();
        Application.IsPlaying = true;
        Application.PersistentDataPath = Path.Combine(_work, "data");
        AssetPackages.Initialize();
        _package = AssetPackages.CreatePackage("Game");
        // Each step is pumped to its end before the next begins: the manifest request needs the
        // version that the request before it brought back.
        Pump(_package.InitializeAsync(new HostPlayModeParameters { RemoteServices = _remote, ContentPublicKey = _publicKey }));
        var version = Pump(_package.RequestPackageVersionAsync());
        Pump(_package.UpdatePackageManifestAsync(version.PackageVersion));
    }

    /// <summary>No bundle and no partial file in the cache; the package starts again and finds it so.</summary>
    void EmptyCache()
    {
        // Only these two folders are emptied. The new package gets no version or manifest request
        // here, yet Download throws unless it still finds exactly one file to fetch.
        foreach (var folder in new[] { "bundles", "temp" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(_package!.CacheFolder!, folder))) File.Delete(file);
        AssetPackages.DestroyPackage("Game");
        _package = AssetPackages.CreatePackage("Game");
        Pump(_package.InitializeAsync(new HostPlayModeParameters { RemoteServices = _remote, ContentPublicKey = _publicKey }));
        _services!.ContentStatistics.Reset();
    }

    [IterationSetup(Target = nameof(WholeFile))]
    public void BeforeWhole() => EmptyCache();

    /// <summary>A first attempt cut off after half of the file: its bytes stay in the partial file.</summary>
    [IterationSetup(Target = nameof(ResumedAtHalf))]
    public void CutAtHalf()
    {
        EmptyCache();
        // The server drops the connection after 26,214,400 bytes, whatever path precedes the
        // bundle's file name.
        _services!.Faults.Set("*/" + _fileName, new Fault.DropAfter(FileBytes / 2));
        var cut = _package!.CreateResourceDownloader(1, 0, 60);
        cut.BeginDownload();
        Pump(cut);
        // Left in place, the fault would also strike the measured download.
        _services.Faults.ClearAll();
        // A success here would mean the whole bundle is cached, with nothing left to resume.
        if (cut.Succeeded) throw new InvalidOperationException("the cut download succeeded");
        _services.ContentStatistics.Reset();
    }

    [IterationCleanup(Target = nameof(WholeFile))]
    public void AfterWhole() => _wholeBytes.Add(_services!.ContentStatistics.BytesSent);

    [IterationCleanup(Target = nameof(ResumedAtHalf))]
    public void AfterResumed() => _resumedBytes.Add(_services!.ContentStatistics.BytesSent);

    [Benchmark(Baseline = true)]
    public long WholeFile() => Download();

    [Benchmark]
    public long ResumedAtHalf() => Download();

    /// <summary>
    /// Uses up the state its setup prepared: with the bundle stored, a second call would have
    /// nothing to fetch and fail the count check, hence one invocation per iteration.
    /// </summary>
    long Download()
    {
        var downloader = _package!.CreateResourceDownloader(1, 0, 60);
        if (downloader.TotalDownloadCount != 1) throw new InvalidOperationException($"expected 1 file, the downloader has {downloader.TotalDownloadCount}");
        downloader.BeginDownload();
        Pump(downloader);
        if (!downloader.Succeeded) throw new InvalidOperationException(downloader.Error);
        return downloader.CurrentDownloadBytes;
    }

    /// <summary>
    /// Ticks frames until the operation is done, which includes failed, so callers that care check
    /// Succeeded. The yield gives the server's threads a turn.
    /// </summary>
    static T Pump<T>(T operation) where T : AsyncOperation
    {
        while (!operation.IsDone)
        {
            FrameLoop.Tick(1f / 60f);
            Thread.Yield();
        }
        return operation;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // An empty list prints "-" and drops the ratio, because Average throws on no elements;
        // this happens when only one of the two benchmarks ran in this process.
        static string Mean(List<long> bytes) => bytes.Count == 0 ? "-" : $"{bytes.Average():N0}";
        if (_wholeBytes.Count > 0 || _resumedBytes.Count > 0)
            Console.WriteLine($"// Bytes the content server sent per download: whole {Mean(_wholeBytes)}, resumed at half {Mean(_resumedBytes)}"
                + (_wholeBytes.Count > 0 && _resumedBytes.Count > 0 ? $" (ratio {_resumedBytes.Average() / _wholeBytes.Average():0.000})" : ""));
        ProcessState.Reset();
        if (_services is not null) Task.Run(() => _services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        // Last, because the server's content and the package's cache both lie under this folder.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + "/" + fileName;
    }
}
