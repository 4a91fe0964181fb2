using Engine;

namespace Game.Tests;

/// <summary>"--verify": every cached file is hashed before the download, and only the damaged ones are fetched again.</summary>
public sealed class AppContentCheckTests : HostTest
{
    [Fact]
    public void A_run_with_verify_finds_a_damaged_file_says_so_and_downloads_only_that_one()
    {
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder));
        var bundles = Path.Combine(DataFolder, "packages", "Game", "bundles");
        var damaged = Directory.EnumerateFiles(bundles, "prefabs_*.bundle").Single();
        var bytes = File.ReadAllBytes(damaged);
        bytes[bytes.Length / 3] ^= 0x01;
        File.WriteAllBytes(damaged, bytes);

        // Of the right size, the damaged file passes the cheap check at start; --verify hashes it
        // before the downloader is made (without it, the damage shows first when the file is loaded).
        Logs.Clear();
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder, "--verify"));
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains($"cached files checked by their hash: 1 damaged and removed ({Path.GetFileName(damaged)})"));
        Assert.Contains("Found total 1 files that need download ！", Logs.Messages);
        // A bundle's name ends in the start of its hash: the file fetched again is whole.
        Assert.Equal(Path.GetFileNameWithoutExtension(damaged)[^16..], Assets.ContentHash.OfFile(damaged)[..16]);
    }
}
