/*
 * Compares the script surface built from a live Lua environment with the text list kept in docs.
 * Both tests get their lines from Current, which registers the host library anew for each call.
 * The first test compares whole lists, or rewrites the file when the update variable is set. The
 * second checks the order, the uniqueness and sample lines of the list itself, so a wrong format
 * is noticed even after a rewrite.
 */
using Engine;
using Lua;

namespace Game.Tests;

/// <summary>
/// The checked-in list of everything scripts can reach (docs/script-surface.txt) is the one the
/// binding makes for the game's environment, so a change of the script surface shows in review.
/// </summary>
public sealed class ScriptSurfaceTests : EngineTest
{
    const string UpdateVariable = "UPDATE_SCRIPT_SURFACE";

    static string ListPath => Path.Combine(RepoPaths.Root, "docs", "script-surface.txt");

    static IReadOnlyList<string> Current()
    {
        // The environment is disposed on return; what leaves the method is a list of strings.
        using var lua = new LuaEnvironment();
        HostLibrary.RegisterInto(lua);
        return ScriptSurface.Of(lua);
    }

    [Fact]
    public void The_checked_in_list_is_what_scripts_can_reach()
    {
        var current = Current();
        // Update mode writes the list and passes without comparing; a run without the variable
        // does the check.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllLines(ListPath, current);
            return;
        }
        // A missing file reads as an empty list, so each current line is reported as added.
        var checkedIn = File.Exists(ListPath) ? File.ReadAllLines(ListPath) : [];
        var removed = checkedIn.Except(current).Select(l => "- " + l);
        var added = current.Except(checkedIn).Select(l => "+ " + l);
        var changes = removed.Concat(added).ToList();
        // Except compares sets and misses a changed order or a repeated line. SequenceEqual
        // catches those, and the message then speaks of 0 lines.
        Assert.True(changes.Count == 0 && checkedIn.SequenceEqual(current),
            $"What scripts can reach has changed ({changes.Count} {(changes.Count == 1 ? "line" : "lines")}); if that is meant, write the list anew with\n" +
            $"  {UpdateVariable}=1 ./scripts/test.sh --filter FullyQualifiedName~ScriptSurface\n" +
            $"and commit docs/script-surface.txt with the change.\n  " + string.Join("\n  ", changes));
    }

    [Fact]
    public void The_list_shows_each_kind_of_member_as_scripts_use_it()
    {
        var current = Current();
        // Ordinal order without repeats means one changed member shows as a small difference in
        // the file.
        Assert.Equal(current.Order(StringComparer.Ordinal), current);
        Assert.Equal(current.Count, current.Distinct().Count());
        Assert.Contains("Engine.SceneObject : Engine.EngineObject", current);
        Assert.Contains("Engine.Time.TimeScale: number [static]", current);
        Assert.Contains("Engine.Time.FrameCount: integer [static, read-only]", current);
        Assert.Contains("Game.Util.Md5(source: string): string", current);
        Assert.Contains("Engine.KeyCode.Space = 32", current);
        Assert.Contains("Engine.Vector3 (value x y z)", current);
        Assert.Contains(current, l => l.StartsWith("Engine.SceneObject:SetActive(", StringComparison.Ordinal));
        Assert.Contains(current, l => l.StartsWith("Game.HttpCallBackFunc = function(", StringComparison.Ordinal));
        // Only marked members: a public member without the mark is not there.
        Assert.DoesNotContain(current, l => l.StartsWith("Engine.Log.Exception", StringComparison.Ordinal));
        Assert.DoesNotContain(current, l => l.StartsWith("Game.HostLibrary", StringComparison.Ordinal));
    }
}
