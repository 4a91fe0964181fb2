using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Assets;
using Tools;

namespace Game.Benchmarks;

/// <summary>
/// 200 bundle files, 50 MB in all, from the local content server: the package downloader (10 at
/// a time, hashing and checking every file, writing it to the cache) against curl fetching the
/// same files with --parallel --parallel-max 10 to disk. Goal: the downloader reaches at least
/// 0.8 of curl's speed, that is a time ratio of at most 1.25. The server runs in a process of its
/// own, so that "Allocated" is the downloader's alone (divided by 200, its bytes per file).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class DownloadBenchmarks
{
    const int FileCount = 200;
    const int TotalBytes = 50 << 20;

    string _work = "";
    Process? _server;
    AssetPackage? _package;
    string _curlConfig = "";
    string _curlOut = "";
    Remote? _remote;
    string _publicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("download-bench-").FullName;
        var content = Path.Combine(_work, "content");
        WriteContent(content);
        var keyPath = Path.Combine(_work, "signing-key.pem");
        var publicKey = SigningKey.CreateFile(keyPath);
        var summary = ContentPacker.Build(content, Path.Combine(_work, "tree"), new ContentPackerOptions { Platforms = ["win"], SigningKeyPath = keyPath });
        var baseUrl = $"{StartServer(Path.Combine(_work, "tree"))}content/win/1";

        ProcessState.Reset();
        Application.IsPlaying = true;
        Application.PersistentDataPath = Path.Combine(_work, "data");
        AssetPackages.Initialize();
        _remote = new Remote(baseUrl);
        _publicKey = publicKey;
        _package = AssetPackages.CreatePackage("Game");
        Pump(_package.InitializeAsync(new HostPlayModeParameters { RemoteServices = _remote, ContentPublicKey = publicKey }));
        var version = Pump(_package.RequestPackageVersionAsync());
        Pump(_package.UpdatePackageManifestAsync(version.PackageVersion));

        _curlOut = Path.Combine(_work, "curl");
        _curlConfig = Path.Combine(_work, "curl.conf");
        File.WriteAllLines(_curlConfig, summary.Bundles.Where(b => b.Name.StartsWith("data", StringComparison.Ordinal))
            .SelectMany(b => new[] { $"url = \"{baseUrl}/{b.FileName}\"", $"output = \"{Path.Combine(_curlOut, b.FileName)}\"" }));
    }

    /// <summary>The local services in a process of their own; their base URL.</summary>
    string StartServer(string contentRoot)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Services.dll"), "--port", "0", "--content", contentRoot, "--quiet"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _server = Process.Start(info)!;
        const string ready = "Local services listening on ";
        while (_server.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(ready, StringComparison.Ordinal)) return line[ready.Length..].Split(' ')[0].TrimEnd(',');
        throw new InvalidOperationException("The local services did not start.");
    }

    static void WriteContent(string content)
    {
        var random = new Random(200);
        var bundles = new List<string>();
        var bytes = new byte[TotalBytes / FileCount];
        for (int i = 0; i < FileCount; i++)
        {
            var dir = Path.Combine(content, "Res", "data", $"d{i:D3}");
            Directory.CreateDirectory(dir);
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, "blob.bin"), bytes);
            bundles.Add($$"""{ "name": "data{{i:D3}}", "files": ["Res/data/d{{i:D3}}/**"] }""");
        }
        File.WriteAllText(Path.Combine(content, "build.json"), $$"""{ "package": "Game", "bundles": [ {{string.Join(",", bundles)}} ] }""");
    }

    /// <summary>The cache without its bundles, as a new device has it: the package starts again and finds them gone.</summary>
    [IterationSetup(Target = nameof(PackageDownloader))]
    public void EmptyCache()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_package!.CacheFolder!, "bundles"))) File.Delete(file);
        AssetPackages.DestroyPackage("Game");
        _package = AssetPackages.CreatePackage("Game");
        Pump(_package.InitializeAsync(new HostPlayModeParameters { RemoteServices = _remote, ContentPublicKey = _publicKey }));
    }

    [IterationSetup(Target = nameof(CurlParallel10))]
    public void EmptyCurlFolder()
    {
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, true);
        Directory.CreateDirectory(_curlOut);
    }

    [Benchmark]
    public long PackageDownloader()
    {
        var downloader = _package!.CreateResourceDownloader(10, 1, 60);
        if (downloader.TotalDownloadCount != FileCount) throw new InvalidOperationException($"expected {FileCount} files, the downloader has {downloader.TotalDownloadCount}");
        downloader.BeginDownload();
        Pump(downloader);
        if (!downloader.Succeeded) throw new InvalidOperationException(downloader.Error);
        return downloader.CurrentDownloadBytes;
    }

    [Benchmark(Baseline = true)]
    public int CurlParallel10()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--parallel", "--parallel-max", "10", "--config", _curlConfig]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl exited with {curl.ExitCode}");
        return curl.ExitCode;
    }

    /// <summary>The frame loop of the program, as fast as it can go, until the operation ends.</summary>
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
        ProcessState.Reset();
        if (_server is { HasExited: false }) _server.Kill();
        _server?.Dispose();
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + "/" + fileName;
    }
}
