using Game.Fuzz;

namespace Game.Tests;

/// <summary>
/// Every input the fuzzer once found a fault with (fuzz/regressions/{target}/), and every seed
/// the fuzzer starts from, goes through its target again: each reader refuses what it cannot read
/// in the way it documents, and nothing else escapes.
/// </summary>
public sealed class FuzzFindingsTests : EngineTest
{
    static string Regressions => Path.Combine(RepoPaths.Root, "fuzz", "regressions");

    public static TheoryData<string, string> Findings()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in Directory.EnumerateDirectories(Regressions).Order(StringComparer.Ordinal))
            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(folder), Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Findings))]
    public void An_input_the_fuzzer_found_is_refused_as_its_reader_documents(string target, string file)
    {
        var fuzzTarget = FuzzTarget.Find(target);
        Assert.True(fuzzTarget is not null, $"fuzz/regressions/{target}/ names no fuzz target");
        fuzzTarget.Run(File.ReadAllBytes(Path.Combine(Regressions, target, file)));
    }

    [Fact]
    public void Every_target_reads_its_seeds_and_a_regression_folder_names_a_target()
    {
        var seeds = SeedContent.Pack(RepoPaths.SampleContent, Path.Combine(DataFolder, "seeds"));
        foreach (var target in FuzzTarget.All)
        {
            var inputs = target.Seeds(seeds).ToList();
            Assert.NotEmpty(inputs);
            foreach (var (_, bytes) in inputs) target.Run(bytes);
        }
        Assert.All(Directory.EnumerateDirectories(Regressions), d => Assert.NotNull(FuzzTarget.Find(Path.GetFileName(d))));
    }
}
