using Engine;
using Game.App;
using Game.Tests.Support;

namespace Game.Tests.Patch;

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

        Logs.Clear();
        Assert.Equal(0, Run());
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("Package Game version ", StringComparison.Ordinal));
        Assert.Contains("Not found any download files !", Logs.Messages);
        Assert.Contains(Logs.Messages, m => m.Contains("\"node\":\"update_end\""));
    }
}
