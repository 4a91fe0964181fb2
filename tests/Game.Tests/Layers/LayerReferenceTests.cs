using System.Reflection;
using System.Xml.Linq;

namespace Game.Tests;

/// <summary>
/// The direction of the layers: what each project may not use, checked in its project file
/// (with the projects of ours it reaches through others) and in the compiled assembly.
/// </summary>
public sealed class LayerReferenceTests
{
    static readonly string[] GameCode = ["Engine", "Engine.Desktop", "Lua", "Assets", "Game", "UI"];
    static readonly string[] OurProjects = ["Engine.Desktop", "Lua", "Assets", "Game", "UI", "Services", "Tools", "App"];

    public static TheoryData<string, string[]> Rules => new()
    {
        // The engine is the bottom layer: no window code, no Lua, nothing of ours.
        { "Engine", ["Raylib-cs", "KeraLua", .. OurProjects] },
        // Only the desktop backend draws; only the binding speaks to Lua.
        { "Assets", ["Raylib-cs"] },
        { "Lua", ["Raylib-cs"] },
        { "Game", ["Raylib-cs", "KeraLua"] },
        // The UI toolkit stands on the engine alone: the host uses it, never the other way round.
        { "UI", ["Raylib-cs", "KeraLua", "Engine.Desktop", "Lua", "Assets", "Game", "Services", "Tools", "App"] },
        // The local services stand beside the game and share none of its code.
        { "Services", GameCode },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_project_file_names_nothing_its_layer_may_not_use(string project, string[] forbidden)
    {
        var used = ProjectReferences(project).ToList();
        Assert.True(used.Count > 0 || project == "Engine", $"{project}.csproj was not read");
        var wrong = used.Where(u => forbidden.Contains(u.Name)).Select(u => $"{u.Name} (via {u.Via})").ToList();
        Assert.True(wrong.Count == 0, $"{project} must not use {string.Join(", ", wrong)}");
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_compiled_assembly_refers_to_nothing_its_layer_may_not_use(string project, string[] forbidden)
    {
        var referenced = Assembly.Load(project).GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.Contains(referenced, r => r.StartsWith("System", StringComparison.Ordinal));
        Assert.Empty(referenced.Intersect(forbidden));
    }

    [Fact]
    public void The_rules_see_a_reference_that_breaks_them()
    {
        // Game reaches Lua, which uses KeraLua: allowed there, and seen as Lua's, not Game's.
        Assert.Contains(ProjectReferences("Game"), u => u.Name == "Lua" && u.Via == "Game");
        Assert.DoesNotContain(ProjectReferences("Game"), u => u.Name == "KeraLua");
        // App reaches the engine through Game and names Raylib-cs nowhere itself.
        Assert.Contains(ProjectReferences("App"), u => u.Name == "Engine" && u.Via != "App");
        Assert.Contains("Raylib-cs", Assembly.Load("Engine.Desktop").GetReferencedAssemblies().Select(a => a.Name));
    }

    /// <summary>
    /// The packages and projects the project file names, and the projects of ours those reach in
    /// turn (a package named by another project is that project's to use).
    /// </summary>
    static IEnumerable<(string Name, string Via)> ProjectReferences(string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<string>([project]);
        while (pending.Count > 0)
        {
            var current = pending.Dequeue();
            var file = Path.Combine(RepoPaths.Root, "src", current, current + ".csproj");
            if (!File.Exists(file)) continue;
            foreach (var item in XDocument.Load(file).Descendants())
            {
                var include = item.Attribute("Include")?.Value;
                if (include is null) continue;
                if (item.Name.LocalName == "ProjectReference")
                {
                    var name = Path.GetFileNameWithoutExtension(include.Replace('\\', '/'));
                    if (seen.Add(name)) pending.Enqueue(name);
                    yield return (name, current);
                }
                else if (item.Name.LocalName is "PackageReference" or "FrameworkReference" && current == project)
                {
                    yield return (include, current);
                }
            }
        }
    }
}
