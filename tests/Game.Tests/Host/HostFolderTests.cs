namespace Game.Tests;

/// <summary>
/// The folders of the host build on each other in one direction: core/ at the bottom, which uses
/// no other folder, and each folder above it using only the folders its row allows. The files at
/// the host's root (the composition and the reset) may use every folder. A folder that needs a
/// piece of a folder above it declares a slot that the host's composition fills.
/// </summary>
public sealed class HostFolderTests
{
    /// <summary>The one table of allowed directions: each folder, and the folders its files may use.</summary>
    static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["core"] = [],
        ["net"] = ["core"],
        ["sdk"] = ["core", "net"],
        ["boot"] = ["core"],
        ["update"] = ["core", "net", "sdk", "boot"],
        ["res"] = ["core", "net", "sdk", "boot", "update"],
        ["view"] = ["core", "net", "sdk", "boot", "res"],
        ["map"] = ["core", "net", "sdk", "boot", "res", "view"],
    };

    const string Root = "";

    static string HostFolder => Path.Combine(RepoPaths.Root, "src", "Game");

    /// <summary>Each source file of the host: its folder ("" at the root), its path and its code without comments and literals.</summary>
    static List<(string Folder, string File, string Code)> HostSources()
    {
        var sources = new List<(string, string, string)>();
        foreach (var file in Directory.EnumerateFiles(HostFolder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(HostFolder, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            int slash = relative.IndexOf('/');
            sources.Add((slash < 0 ? Root : relative[..slash], relative, CSharpSource.CodeOnly(File.ReadAllText(file))));
        }
        return sources;
    }

    [Fact]
    public void No_folder_of_the_host_uses_a_type_of_a_folder_it_must_not()
    {
        var sources = HostSources();
        var unknown = sources.Select(s => s.Folder).Where(f => f != Root && !MayUse.ContainsKey(f)).Distinct().ToList();
        Assert.True(unknown.Count == 0, $"The folders {string.Join(", ", unknown)} of src/Game have no row in {nameof(MayUse)}: say which folders they build on.");

        var folderOfType = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (folder, _, code) in sources)
            foreach (var type in CSharpSource.DeclaredTypes(code))
                (folderOfType.TryGetValue(type, out var set) ? set : folderOfType[type] = new()).Add(folder);

        var wrong = new List<string>();
        foreach (var (folder, file, code) in sources)
        {
            if (folder == Root) continue;
            foreach (var name in CSharpSource.Identifiers(code).Order(StringComparer.Ordinal))
                foreach (var owner in folderOfType.GetValueOrDefault(name) ?? [])
                    if (owner != folder && !MayUse[folder].Contains(owner))
                        wrong.Add($"{file} uses {name} of {(owner == Root ? "the root" : owner + "/")}, which {folder}/ must not use");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_table_of_directions_has_no_cycle()
    {
        // Take away, again and again, the folders whose allowed folders are all taken away already.
        var left = MayUse.Keys.ToHashSet();
        while (left.RemoveWhere(f => !MayUse[f].Any(left.Contains)) > 0) { }
        Assert.True(left.Count == 0, $"These folders use each other in a circle: {string.Join(", ", left.Order())}.");
    }

    [Fact]
    public void The_reader_sees_uses_in_code_and_interpolation_holes_and_not_in_comments_or_texts()
    {
        var code = CSharpSource.CodeOnly(""""
            // Main thread only: SdkManager
            /* AssetHandleTools */
            var a = "GameDriver"; var b = @"Util ""q"" Main"; var c = 'x';
            var d = $"{UpdateManager.Instance} and {{LaunchLog}} {(x ? "Json" : "y")}";
            var e = $$"""{{PlatformSettings.Get("k")}} {Main}""";
            public delegate void HttpCallBackFunc(object? obj);
            public sealed record PatchFlowStatus(string State);
            """");
        Assert.Equal(["HttpCallBackFunc", "PatchFlowStatus"], CSharpSource.DeclaredTypes(code).Order());
        var names = CSharpSource.Identifiers(code);
        Assert.Contains("UpdateManager", names);
        Assert.Contains("PlatformSettings", names);
        Assert.Contains("x", names);
        foreach (var hidden in new[] { "Main", "SdkManager", "AssetHandleTools", "GameDriver", "Util", "LaunchLog", "Json", "k" })
            Assert.DoesNotContain(hidden, names);
    }
}
