using CsCheck;
using Engine;
using Assets;
using Services;

namespace Game.Tests;

/// <summary>
/// Downloads on bad networks: a file cut short is continued with a range request while the server
/// still sends the same file, and fetched whole when it does not; a hung server is told from a slow
/// one; every failure says what happened; wrong bytes are never kept, whatever the attempt.
/// </summary>
public sealed class ResumeTests : PackageTest
{
    const int BigFileBytes = 600_000;

    static ServedPackage ServeBigBundle() =>
        ServedPackage.Start(editContent: c => File.WriteAllBytes(Path.Combine(c, "Res", "Config", "big.bin"), RandomBytes(BigFileBytes)));

    static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    AssetPackage UpdatedPackage(ServedPackage served)
    {
        var package = NewHostPackage(served.BaseUrl());
        var version = Run(package.RequestPackageVersionAsync(true, 2));
        Assert.True(version.Succeeded, version.Error);
        Assert.True(Run(package.UpdatePackageManifestAsync(version.PackageVersion, true, 2)).Succeeded);
        return package;
    }

    static ResourceDownloaderOperation Download(AssetPackage package, int retries = 0, int timeout = 10, int stall = 5)
    {
        var downloader = package.CreateResourceDownloader(10, retries, timeout, stall);
        downloader.BeginDownload();
        return Run(downloader, 30);
    }

    static IReadOnlyList<LoggedRequest> RequestsFor(ServedPackage served, string fileName) =>
        served.Services.Requests.Entries.Where(e => e.PathAndQuery.EndsWith("/" + fileName, StringComparison.Ordinal)).ToList();

    string PartialFile(AssetPackage package, string fileName) => Path.Combine(package.CacheFolder!, "temp", fileName + ".part");

    /// <summary>
    /// Cuts the big bundle's transfer after the server has sent this many bytes; returns the
    /// package left with the partial file and how many bytes it kept (those that reached the
    /// client before the connection was cut).
    /// </summary>
    (AssetPackage Package, BundleInfo Bundle, long Kept) CutAt(ServedPackage served, long bytes)
    {
        var bundle = served.Manifest().FindBundle("prefabs")!;
        served.Faults.Set("*/" + bundle.FileName, new Fault.DropAfter(bytes));
        var package = UpdatedPackage(served);
        var cut = Download(package);
        Assert.Equal(OperationStatus.Failed, cut.Status);
        Assert.Equal((FailureKind.NoAnswer, DownloadProblem.CutShort), (cut.Failure!.Kind, cut.Failure.Problem));
        long kept = new FileInfo(PartialFile(package, bundle.FileName)).Length;
        Assert.InRange(kept, 1, bytes);
        Assert.Contains($"its first {kept} bytes are kept for the next attempt", cut.Error);
        Assert.DoesNotContain(bundle.FileName, CachedBundleFiles(package));
        served.Faults.ClearAll();
        served.Services.Requests.Clear();
        return (package, bundle, kept);
    }

    [Fact]
    public void A_file_cut_short_is_continued_from_its_last_byte_and_checked_whole_before_it_counts_as_cached()
    {
        using var served = ServeBigBundle();
        var (package, bundle, kept) = CutAt(served, 250_000);
        var progress = new List<long>();

        var downloader = package.CreateResourceDownloader(10, 0, 10, 5);
        downloader.OnDownloadProgressCallback = (_, _, _, bytes) => progress.Add(bytes);
        downloader.BeginDownload();
        Assert.True(Run(downloader, 30).Succeeded, downloader.Error);

        var request = Assert.Single(RequestsFor(served, bundle.FileName));
        Assert.Equal(kept, request.RangeStart);
        Assert.Equal((206, bundle.FileSize - kept), (request.Status, request.BytesSent));
        Assert.Equal(bundle.FileHash, ContentHash.OfFile(Path.Combine(package.CacheFolder!, "bundles", bundle.FileName)));
        Assert.Empty(TempFiles(package));
        // The kept bytes count as arrived; the progress never runs past the total.
        Assert.All(progress, b => Assert.InRange(b, 0, downloader.TotalDownloadBytes));
        Assert.Equal(downloader.TotalDownloadBytes, progress[^1]);
    }

    [Fact]
    public void The_next_start_of_the_program_continues_the_partial_file_too()
    {
        using var served = ServeBigBundle();
        var (_, bundle, kept) = CutAt(served, 250_000);
        AssetPackages.DestroyPackage("Game");
        var package = NewHostPackage(served.BaseUrl());
        Assert.True(Download(package).Succeeded);
        Assert.Equal(kept, Assert.Single(RequestsFor(served, bundle.FileName)).RangeStart);
    }

    /// <summary>Ways the server can answer a range request with the whole file: the kept bytes are dropped and the file starts over.</summary>
    public static TheoryData<string> WholeAnswers => new() { "keeps no ranges", "the file changed since" };

    [Theory]
    [MemberData(nameof(WholeAnswers))]
    public void A_server_that_sends_the_whole_file_to_a_range_request_starts_the_file_over(string why)
    {
        using var served = ServeBigBundle();
        var (package, bundle, kept) = CutAt(served, 250_000);
        if (why == "keeps no ranges") served.Faults.Set("*/" + bundle.FileName, new Fault.NoRanges());
        // Another time is another validator, as a file put there anew has.
        else File.SetLastWriteTimeUtc(Path.Combine(served.VersionFolder(), bundle.FileName), DateTime.UtcNow.AddMinutes(5));

        Assert.True(Download(package).Succeeded);
        var request = Assert.Single(RequestsFor(served, bundle.FileName));
        Assert.Equal(kept, request.RangeStart);
        Assert.Equal((200, bundle.FileSize), (request.Status, request.BytesSent));
        Assert.Equal(bundle.FileHash, ContentHash.OfFile(Path.Combine(package.CacheFolder!, "bundles", bundle.FileName)));
    }

    [Fact]
    public void Kept_bytes_that_were_damaged_fail_the_whole_hash_are_dropped_and_the_retry_fetches_the_file_whole()
    {
        using var served = ServeBigBundle();
        var (package, bundle, kept) = CutAt(served, 250_000);
        using (var part = File.OpenWrite(PartialFile(package, bundle.FileName)))
        {
            part.Position = kept / 2;
            part.WriteByte(0x42);
        }

        var downloader = Download(package, retries: 1);
        Assert.True(downloader.Succeeded, downloader.Error);
        Assert.Equal([kept, null], RequestsFor(served, bundle.FileName).Select(r => r.RangeStart));
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains("does not match the hash") && m.Contains("trying again"));
    }

    [Fact]
    public void Bytes_corrupted_in_transit_are_refused_every_time_wherever_they_fall_and_whichever_attempt_they_reach()
    {
        using var served = ServeBigBundle();
        var bundle = served.Manifest().FindBundle("prefabs")!;
        var package = UpdatedPackage(served);
        // Half of the cases continue kept bytes, so the damage falls into the continued part.
        Gen.Select(Gen.Long[0, bundle.FileSize - 1], Gen.Bool).Sample((offset, resumed) =>
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(package.CacheFolder!, "temp"))) File.Delete(file);
            long kept = 0;
            if (resumed && offset > 1000)
            {
                served.Faults.Set("*/" + bundle.FileName, new Fault.DropAfter(offset / 2));
                // Cut early, the connection may break before the answer's head arrives.
                Assert.Contains(Download(package).Failure!.Problem, new[] { DownloadProblem.CutShort, DownloadProblem.NoAnswer });
                var part = PartialFile(package, bundle.FileName);
                kept = File.Exists(part) ? new FileInfo(part).Length : 0;
            }
            served.Faults.Set("*/" + bundle.FileName, new Fault.Corrupt(offset - kept));
            var downloader = Download(package);
            Assert.Equal(OperationStatus.Failed, downloader.Status);
            Assert.Equal((FailureKind.Damaged, DownloadProblem.HashMismatch), (downloader.Failure!.Kind, downloader.Failure.Problem));
            Assert.DoesNotContain(bundle.FileName, CachedBundleFiles(package));
            Assert.Empty(TempFiles(package));
            Assert.False(package.CreateResourceDownloader(10, 0).Files.Count == 0);
        }, iter: 12, threads: 1);
    }

    /// <summary>How a transfer goes wrong, the kind it must report, and whether the bytes that arrived are kept.</summary>
    public static TheoryData<string, FailureKind, DownloadProblem> Transfers => new()
    {
        { "never answers", FailureKind.Stalled, DownloadProblem.Stalled },
        { "stops sending halfway", FailureKind.Stalled, DownloadProblem.Stalled },
        { "sends slowly", FailureKind.Timeout, DownloadProblem.TimedOut },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void A_hung_server_is_reported_as_stalled_within_the_stall_time_out_and_a_slow_one_as_timed_out(string how, FailureKind kind, DownloadProblem problem)
    {
        using var served = ServeBigBundle();
        var bundle = served.Manifest().FindBundle("prefabs")!;
        served.Faults.Set("*/" + bundle.FileName, how switch
        {
            "never answers" => new Fault.NoAnswer(),
            "stops sending halfway" => new Fault.HaltAfter(300_000),
            _ => new Fault.Throttle(150_000),
        });
        var package = UpdatedPackage(served);
        // A stall time-out of 1 s and a per-file time-out of 3 s: the slow file moves all along and
        // still runs out of time; the hung one is given up after a second of silence.
        var started = DateTime.UtcNow;
        var downloader = package.CreateResourceDownloader(10, 0, 3, 1);
        downloader.BeginDownload();
        Run(downloader, 30);
        var took = DateTime.UtcNow - started;

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal((kind, problem, bundle.FileName), (downloader.Failure!.Kind, downloader.Failure.Problem, downloader.Failure.FileName));
        Assert.InRange(took.TotalSeconds, kind == FailureKind.Stalled ? 0.9 : 2.9, kind == FailureKind.Stalled ? 2.9 : 10);
        long kept = File.Exists(PartialFile(package, bundle.FileName)) ? new FileInfo(PartialFile(package, bundle.FileName)).Length : 0;
        if (how == "never answers") Assert.Equal(0, kept);
        else Assert.InRange(kept, 1, bundle.FileSize - 1);
        if (kept > 0) Assert.Contains($"its first {kept} bytes are kept", downloader.Error);
    }

    [Fact]
    public void A_file_that_fails_on_its_own_leaves_the_others_to_finish_and_a_failure_every_file_would_meet_stops_new_ones()
    {
        using var served = ServedPackage.Start(editContent: content => ManyBundles.Write(content, 24));
        var first = served.Manifest().FindBundle("many000")!;
        served.Faults.Set("*/" + first.FileName, new Fault.Status(404));
        var package = UpdatedPackage(served);
        // One worker, so that the failing file is the first of the queue and every other file comes after it.
        var downloader = package.CreateResourceDownloader(1, 0, 5, 5);
        downloader.BeginDownload();
        Run(downloader, 30);
        Assert.Equal((OperationStatus.Failed, first.FileName), (downloader.Status, downloader.Failure!.FileName));
        Assert.Equal(24, downloader.CurrentDownloadCount);
        Assert.Equal([first.FileName], package.CreateResourceDownloader(10, 0).Files.Select(f => f.FileName));

        // The server stops answering: the file that met it ends the download without the rest being tried.
        served.Faults.Set("/content/*", new Fault.NoAnswer());
        AssetPackages.DestroyPackage("Game");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(DataFolder, "packages", "Game", "bundles"))) File.Delete(file);
        File.Delete(Path.Combine(DataFolder, "packages", "Game", "index.json"));
        package = NewHostPackage(served.BaseUrl());
        served.Services.Requests.Clear();
        var stalled = package.CreateResourceDownloader(1, 0, 5, 1);
        stalled.BeginDownload();
        Run(stalled, 30);
        Assert.Equal(FailureKind.Stalled, stalled.Failure!.Kind);
        Assert.Single(served.Services.Requests.Entries, r => r.PathAndQuery.EndsWith(".bundle", StringComparison.Ordinal));
    }
}
