/*
 * Runs the program through AppRuns.UntilPatched and judges it by its exit code, its log messages
 * and the files it leaves in DataFolder. What one run leaves on disk decides what the next has to
 * build or download, so tests run it again on the same folder, or change or lock that folder
 * first. Logs gathers messages across runs and is cleared between them.
 */
using Engine;
using App;

namespace Game.Tests;

/// <summary>The program with its embedded default: it builds the sample content, serves it and patches from it.</summary>
public sealed class AppPatchRunTests : HostTest
{
    int Run() => AppRuns.UntilPatched(DataFolder);

    [Fact]
    public void An_empty_data_folder_patches_from_the_built_sample_content_and_the_next_run_downloads_nothing()
    {
        Assert.Equal(0, Run());
        Assert.Contains(Logs.Messages, m => m.StartsWith("Package Game version ", StringComparison.Ordinal));
        Assert.Contains("Found total 3 files that need download ！", Logs.Messages);
        Assert.Contains(Logs.Messages, m => m.Contains("\"node\":\"update_end\""));
        Assert.True(Directory.EnumerateFiles(Path.Combine(DataFolder, "packages", "Game", "bundles")).Count() == 3);

        // Without this the first run's version message would still be there and fail the
        // DoesNotContain below.
        Logs.Clear();
        Assert.Equal(0, Run());
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("Package Game version ", StringComparison.Ordinal));
        Assert.Contains("Not found any download files !", Logs.Messages);
        Assert.Contains(Logs.Messages, m => m.Contains("\"node\":\"update_end\""));
    }

    [Fact]
    public void A_sample_build_with_a_bundle_deleted_since_is_built_again_and_patches()
    {
        Assert.Equal(0, Run());
        var folder = Path.Combine(DataFolder, "sample-content", "win", "12");
        File.Delete(Directory.EnumerateFiles(folder, "scripts_*.bundle").Single());
        // With the downloaded package still in place, the second run would have no need of the
        // deleted bundle.
        Directory.Delete(Path.Combine(DataFolder, "packages"), recursive: true);

        Logs.Clear();
        Assert.Equal(0, Run());
        Assert.Contains(Logs.Messages, m => m.StartsWith("Building the sample content", StringComparison.Ordinal));
        Assert.Contains("Found total 3 files that need download ！", Logs.Messages);
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("Download of ", StringComparison.Ordinal));
        Assert.Contains(Logs.Messages, m => m.Contains("\"node\":\"update_end\""));
        Assert.Single(Directory.EnumerateFiles(folder, "scripts_*.bundle"));
    }

    [Fact]
    public void A_run_waits_while_another_holds_the_sample_content_and_then_goes_on()
    {
        // FileShare.None keeps everyone else from opening the lock file until this stream is
        // disposed.
        var held = new FileStream(Path.Combine(DataFolder, "sample-content.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // Run blocks the test thread, so a timer frees the lock from a pool thread, once, after a
        // second.
        using var release = new Timer(_ => held.Dispose(), null, 1000, Timeout.Infinite);
        Assert.Equal(0, Run());
        var messages = Logs.Messages.ToList();
        int waiting = messages.FindIndex(m => m.StartsWith("Another run of the game is preparing the sample content", StringComparison.Ordinal));
        int building = messages.FindIndex(m => m.StartsWith("Building the sample content", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing message, and either one missing fails: waiting falls
        // below 0, or the upper bound becomes -2. With building at 7, waiting must lie in 0 to 6.
        Assert.InRange(waiting, 0, building - 1);
        Assert.Contains(messages, m => m.Contains("\"node\":\"update_end\""));
    }
}
