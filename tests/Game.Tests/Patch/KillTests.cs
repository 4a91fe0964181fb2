using System.Globalization;
using Assets;
using Services;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The program killed (SIGKILL, by its process id) at random moments of a download of 200 files
/// and 50 MB from the local services, and started again each time: no damaged or half file ever
/// counts as cached, no byte kept from an earlier run is asked for again (the content server's
/// request log shows where each request starts), and the last run completes.
/// <para>
/// The test command kills a few times (<see cref="DefaultKills"/>); GAME_KILL_TEST_KILLS=50 runs
/// the full count, GAME_KILL_TEST_SEED repeats a run's random moments.
/// </para>
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    const int DefaultKills = 4;
    const int FileCount = 200;
    const int TotalBytes = 50 << 20;
    const int ResourceVersion = 12;

    readonly string _root = Directory.CreateTempSubdirectory("kill-test-").FullName;
    static readonly Dictionary<string, (long, DateTime)> s_checked = new();

    static int Kills => int.TryParse(Environment.GetEnvironmentVariable("GAME_KILL_TEST_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultKills;

    static int Seed => int.TryParse(Environment.GetEnvironmentVariable("GAME_KILL_TEST_SEED"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : Environment.TickCount & 0x7FFFFFFF;

    static void WriteContent(string content)
    {
        foreach (var dir in Directory.EnumerateDirectories(Path.Combine(content, "Res"))) Directory.Delete(dir, recursive: true);
        var random = new Random(FileCount);
        var bundles = new List<string> { """{ "name": "scripts", "scriptPack": true, "loadMethod": "stream" }""" };
        var bytes = new byte[TotalBytes / FileCount];
        for (int i = 0; i < FileCount; i++)
        {
            var dir = Path.Combine(content, "Res", "data", $"d{i:D3}");
            Directory.CreateDirectory(dir);
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, "blob.bin"), bytes);
            bundles.Add($$"""{ "name": "data{{i:D3}}", "files": ["Res/data/d{{i:D3}}/**"] }""");
        }
        File.WriteAllText(Path.Combine(content, "build.json"), $$"""
            { "package": "Game", "resourceVersion": {{ResourceVersion}}, "platforms": ["win"], "bundles": [ {{string.Join(",\n", bundles)}} ] }
            """);
    }

    [Fact]
    public void Killed_at_random_moments_of_a_download_the_program_never_counts_a_bad_file_as_cached_never_asks_again_for_kept_bytes_and_finishes()
    {
        int kills = Kills, seed = Seed;
        var random = new Random(seed);
        string Context(int run) => $"(run {run} of {kills} kills, GAME_KILL_TEST_SEED={seed})";
        using var served = ServedPackage.Start(editContent: WriteContent, resourceVersion: ResourceVersion);
        var manifest = served.Manifest();
        var byName = manifest.Bundles.ToDictionary(b => b.FileName);
        Assert.InRange(byName.Count, FileCount + 1, FileCount + 1);
        // Slow enough that every run is killed in the middle of the download: the whole of it
        // takes about as long as the kills leave it.
        long perConnection = Math.Max(64 << 10, (long)(TotalBytes / (kills * 0.8 * 1.5) / 10));
        served.Faults.Set("*.bundle", new Fault.Throttle(perConnection));
        var host = served.Services.BaseUri.ToString().TrimEnd('/');
        served.WriteSettings($$"""{ "resourceVer": "{{ResourceVersion}}", "resourceUpdateUrl": "" }""");
        var settings = Path.Combine(_root, "settings.json");
        File.WriteAllText(settings, $$"""{ "ContentPublicKey": "{{TestSigningKey.PublicKey}}" }""");
        var data = Path.Combine(_root, "data");
        var cache = Path.Combine(data, "packages", "Game");
        string[] arguments = ["--headless", "--data-dir", data, "--content-url", host + "/content/", "--api-host", host, "--settings", settings];

        var kept = new Dictionary<string, long>();
        var cached = new HashSet<string>();
        int run = 0;
        for (; run < kills; run++)
        {
            served.Services.Requests.Clear();
            using var game = ProgramProcess.Start(arguments);
            WaitForTheDownloader(game);
            Thread.Sleep(random.Next(50, 1200));
            if (game.Output.Contains("\"node\":\"update_end\"", StringComparison.Ordinal) || game.Output.Contains("Not found any download files", StringComparison.Ordinal))
            {
                game.Signal(ProgramProcess.SIGTERM);
                game.WaitForExit(30);
                break;
            }
            game.Signal(ProgramProcess.SIGKILL);
            game.WaitForExit(15);

            CheckRequests(served, kept, cached, byName, Context(run));
            (kept, cached) = CheckCache(cache, byName, Context(run));
            Report(run, served, kept, cached);
        }

        served.Faults.ClearAll();
        served.Services.Requests.Clear();
        using (var last = ProgramProcess.Start(arguments))
        {
            last.WaitForOutput("\"node\":\"update_end\"", 120);
            last.Signal(ProgramProcess.SIGTERM);
            last.WaitForExit(30);
        }
        CheckRequests(served, kept, cached, byName, Context(run));
        var (left, done) = CheckCache(cache, byName, Context(run));
        Report(run, served, left, done);
        output.WriteLine($"{run} kills, seed {seed}");
        Assert.Empty(left);
        Assert.Equal(byName.Keys.Order(), done.Order());
    }

    void Report(int run, ServedPackage served, Dictionary<string, long> kept, HashSet<string> cached)
    {
        var requests = served.Services.Requests.Entries.Where(e => e.PathAndQuery.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        output.WriteLine($"run {run}: {requests.Count} bundle requests ({requests.Count(r => r.Range is not null)} continuing kept bytes), {requests.Sum(r => r.BytesSent):N0} bytes sent; then {cached.Count} files cached, {kept.Count(k => k.Value > 0)} partial");
    }

    /// <summary>Waits until the run has made its downloader (or found that nothing is left to download).</summary>
    static void WaitForTheDownloader(ProgramProcess game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!game.Output.Contains("files that need download", StringComparison.Ordinal) && !game.Output.Contains("Not found any download files", StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"The program made no downloader within 60 s:\n{game.Output}");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// What a run asked for: nothing that was already cached, and each file that had bytes kept
    /// from the run before from exactly where they end.
    /// </summary>
    static void CheckRequests(ServedPackage served, Dictionary<string, long> kept, HashSet<string> cached, Dictionary<string, BundleInfo> byName, string context)
    {
        var first = new Dictionary<string, LoggedRequest>();
        foreach (var entry in served.Services.Requests.Entries)
        {
            var name = entry.PathAndQuery[(entry.PathAndQuery.LastIndexOf('/') + 1)..];
            if (byName.ContainsKey(name)) first.TryAdd(name, entry);
        }
        foreach (var (name, request) in first)
        {
            Assert.False(cached.Contains(name), $"{name} was cached already and was asked for again {context}");
            if (kept.TryGetValue(name, out var length) && length > 0)
                Assert.True(request.RangeStart == length, $"{name} had {length} bytes kept, and the next request for it asked for {request.Range ?? "the whole file"} {context}");
            else
                Assert.True(request.RangeStart is null, $"{name} had nothing kept and was asked for with {request.Range} {context}");
        }
    }

    /// <summary>
    /// Every file in the cache's bundle folder (the index's or not) is whole and matches the
    /// manifest; returns the bytes kept per partial file and the cached files.
    /// </summary>
    static (Dictionary<string, long> Kept, HashSet<string> Cached) CheckCache(string cache, Dictionary<string, BundleInfo> byName, string context)
    {
        var cached = new HashSet<string>();
        var bundles = Path.Combine(cache, "bundles");
        if (Directory.Exists(bundles))
            foreach (var file in Directory.EnumerateFiles(bundles))
            {
                var name = Path.GetFileName(file);
                Assert.True(byName.TryGetValue(name, out var bundle), $"{name} in the cache is no file of the manifest {context}");
                // Hashed once: a file checked after an earlier kill is the same file while its time and length are.
                var stamp = (new FileInfo(file).Length, File.GetLastWriteTimeUtc(file));
                if (!s_checked.TryGetValue(file, out var seen) || seen != stamp)
                {
                    Assert.True(ContentHash.OfFile(file) == bundle!.FileHash, $"{name} is in the cache but does not match its hash {context}");
                    s_checked[file] = stamp;
                }
                cached.Add(name);
            }
        var index = Path.Combine(cache, "index.json");
        if (File.Exists(index))
            foreach (var (name, _) in PackageCache.ParseIndex(File.ReadAllBytes(index)))
                Assert.True(cached.Contains(name), $"the index counts {name} as cached, and it is not in the cache {context}");
        // Bytes of a file in the temporary folder are bytes received: whatever the name they are kept under.
        var kept = new Dictionary<string, long>();
        var temp = Path.Combine(cache, "temp");
        if (Directory.Exists(temp))
            foreach (var part in Directory.EnumerateFiles(temp, "*.part"))
            {
                var partName = Path.GetFileName(part);
                var name = byName.Keys.FirstOrDefault(n => partName.StartsWith(n + ".", StringComparison.Ordinal));
                if (name is not null && new FileInfo(part).Length > 0) kept[name] = new FileInfo(part).Length;
            }
        return (kept, cached);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
