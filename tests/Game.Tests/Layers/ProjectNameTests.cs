/*
 * Checks on disk that each project folder directly under src, tests and bench carries one name
 * throughout. ProjectFolders lists the folders holding a project file, and Projects hands each to
 * the theory as its own case. The theory takes the folder name as the truth and compares the
 * project file, its properties and the namespaces in its sources with it. Every_project_is_found
 * guards that list, since a search that misses folders would otherwise just run fewer cases.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Game.Tests;

/// <summary>
/// One name per project: the folder, the project file, the assembly and the namespace of every
/// source file agree, so a type's namespace says where its file lives.
/// </summary>
public sealed partial class ProjectNameTests
{
    /// <summary>
    /// Forward slashes and ordinal order keep case names and their order the same on each platform.
    /// </summary>
    static List<string> ProjectFolders() =>
        new[] { "src", "tests", "bench" }
            .SelectMany(parent => Directory.GetDirectories(Path.Combine(RepoPaths.Root, parent)))
            .Where(folder => Directory.GetFiles(folder, "*.csproj").Length > 0)
            .Select(folder => Path.GetRelativePath(RepoPaths.Root, folder).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    public static TheoryData<string> Projects() => new(ProjectFolders());

    [Theory]
    [MemberData(nameof(Projects))]
    public void Folder_project_assembly_and_namespace_say_the_same(string projectFolder)
    {
        var folder = Path.Combine(RepoPaths.Root, projectFolder);
        var name = Path.GetFileName(folder);
        var projectFile = Assert.Single(Directory.GetFiles(folder, "*.csproj"));
        Assert.Equal(name + ".csproj", Path.GetFileName(projectFile));

        var project = XDocument.Load(projectFile);
        // A property the project file leaves out counts as the folder name, because MSBuild
        // derives both defaults from the project file's name, which was checked just above.
        string Property(string property) => project.Descendants(property).Select(e => e.Value.Trim()).FirstOrDefault() ?? name;
        Assert.Equal(name, Property("AssemblyName"));
        Assert.Equal(name, Property("RootNamespace"));

        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            // Build output can hold generated sources with other namespaces. The paths are
            // relative to the project, so just its top-level bin and obj are skipped.
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            foreach (Match m in NamespaceDeclaration().Matches(CSharpSource.CodeOnly(File.ReadAllText(file))))
                if (m.Groups["name"].Value != name) wrong.Add($"{relative}: namespace {m.Groups["name"].Value}");
        }
        Assert.True(wrong.Count == 0, $"Every file of {projectFolder} is in namespace {name}:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_project_is_found()
    {
        var found = ProjectFolders();
        Assert.Contains("src/Engine", found);
        Assert.Contains("src/Game", found);
        Assert.Contains("tests/Game.Tests", found);
    }

    /// <summary>
    /// Multiline lets ^ match at each line start. The name group takes the whole dotted name, so
    /// "namespace Game.Tests.Lua;" gives "Game.Tests.Lua", which differs from Game.Tests and is
    /// reported.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+(?<name>[\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();
}
