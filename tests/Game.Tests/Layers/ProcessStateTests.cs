/*
 * Guards the reset of static fields between runs in one process. StaticFields lists the statics,
 * the filters below choose those that count, and Snapshot turns their values into texts that can
 * be compared by field name. The tests look from several sides: each changeable static has a reset
 * in its class or a stated reason to stay, resets go from upper to lower layers, and values come
 * back after real runs, after being overwritten by reflection and against a second copy of the
 * assemblies.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Engine;
using Lua;

namespace Game.Tests;

/// <summary>
/// The one reset of process-wide state: every static of our assemblies is either forgotten by
/// its class's reset or marked with why it is kept, and a reset leaves each one as a fresh
/// process has it, whatever a boot, a patch flow and the scripts did before.
/// </summary>
public sealed class ProcessStateTests : HostTest
{
    /// <summary>The fields a reset must bring back: every static that is neither marked nor constant.</summary>
    static List<StaticFields.Field> StateFields() => StaticFields.OurAssemblies
        .SelectMany(StaticFields.Of)
        .Where(f => StaticFields.KeptBecause(f) is null && !StaticFields.IsConstant(f) && !StaticFields.IsValueTable(f))
        .OrderBy(f => f.Name, StringComparer.Ordinal)
        .ToList();

    /// <summary>The state fields and the tables of values, which must come out of a run unchanged.</summary>
    static List<StaticFields.Field> ComparedFields() => StaticFields.OurAssemblies
        .SelectMany(StaticFields.Of)
        .Where(f => StaticFields.KeptBecause(f) is null && !StaticFields.IsConstant(f) && !f.Info.DeclaringType!.ContainsGenericParameters)
        .OrderBy(f => f.Name, StringComparer.Ordinal)
        .ToList();

    /// <summary>
    /// Values are kept as text, so a later change to the same object cannot alter an earlier
    /// snapshot. ToDictionary throws on a repeated key, so field names must be unique across the
    /// assemblies.
    /// </summary>
    static Dictionary<string, string> Snapshot() =>
        ComparedFields().ToDictionary(f => f.Name, f => StaticFields.Fingerprint(f.Info.GetValue(null)));

    static void AssertSame(Dictionary<string, string> expected, Dictionary<string, string> actual, string when)
    {
        // Both sides come from the same list of fields, so walking the expected one is enough. A
        // difference reads "name: before -> after".
        var differences = expected
            .Where(p => actual.GetValueOrDefault(p.Key) != p.Value)
            .Select(p => $"{p.Key}: {p.Value} -> {actual.GetValueOrDefault(p.Key) ?? "(missing)"}")
            .ToList();
        Assert.True(differences.Count == 0, $"{when}; the reset forgets to restore:\n  " + string.Join("\n  ", differences));
    }

    [Fact]
    public void Every_static_that_can_change_is_reset_by_its_class_or_marked_with_why_it_is_kept()
    {
        var state = StateFields(); // loads every assembly of ours first
        // The match is by class: one reset method covers all statics of its class here. Whether it
        // really restores each of them is left to the snapshot tests.
        var resetClasses = ProcessState.ResetMethods.Select(m => m.DeclaringType).ToHashSet();
        var unreset = state
            .Where(f => !resetClasses.Contains(f.Info.DeclaringType))
            .Select(f => f.Name)
            .ToList();
        Assert.True(unreset.Count == 0,
            "These statics can change but no [ProcessReset] method of their class forgets them, and no [NotProcessState(\"why\")] mark says why they are kept:\n  "
            + string.Join("\n  ", unreset));

        // A null reason means that the field is not marked; this finds fields that are marked but
        // with a blank reason.
        var unexplained = StaticFields.OurAssemblies.SelectMany(StaticFields.Of)
            .Where(f => StaticFields.KeptBecause(f) is { } reason && string.IsNullOrWhiteSpace(reason))
            .Select(f => f.Name);
        Assert.Empty(unexplained);
    }

    [Fact]
    public void Resets_run_upper_layers_first_and_cover_every_assembly_that_uses_the_engine()
    {
        Assert.NotEmpty(StaticFields.OurAssemblies); // loads every one of them
        var order = ProcessState.Assemblies.Select(a => a.GetName().Name).ToList();
        // IndexOf gives -1 for an absent assembly. The first condition catches an absent upper
        // one, the comparison an absent lower one, since no index is below -1.
        foreach (var (upper, lower) in new[] { ("App", "Game"), ("Game", "Assets"), ("Game", "Lua"), ("Assets", "Engine"), ("Lua", "Engine"), ("Engine.Desktop", "Engine") })
            Assert.True(order.IndexOf(upper) >= 0 && order.IndexOf(upper) < order.IndexOf(lower), $"{upper} resets before {lower}: {string.Join(", ", order)}");
        // The engine comes last because the layers above it are built on it.
        Assert.Equal("Engine", order[^1]);
        Assert.DoesNotContain("Services", order);
    }

    [Fact]
    public void A_boot_a_patch_flow_and_scripts_leave_nothing_behind_a_reset()
    {
        // Earlier tests ran in this same process, so the baseline is taken after a reset and not
        // from whatever they left.
        ProcessState.Reset();
        var fresh = Snapshot();

        // This test calls no reset between the two boots and the script, so the single one
        // afterwards must undo what they leave together.
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder));
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder, "--platform", "android"));
        RunScriptsThatChangeWhatTheyMay();
        ProcessState.Reset();

        AssertSame(fresh, Snapshot(), "After two boots with the patch flow and a script");
    }

    void RunScriptsThatChangeWhatTheyMay()
    {
        Application.PersistentDataPath = DataFolder;
        Application.IsPlaying = true;
        CreateSdkManager();
        // The environment is disposed when the method returns, so the caller's reset runs after
        // Lua is closed.
        using var lua = new LuaEnvironment();
        lua.RegisterAssembly(typeof(GameConst).Assembly);
        lua.DoString("""
            Game.GameConst.SetCdnUrl("http://cdn.test.example/")
            Game.GameConst.ReviewMode = true
            Game.PlatformSettings.ParseData('{"resourceVer": "3"}')
            Engine.Time.TimeScale = 0.5
            Engine.Application.TargetFrameRate = 30
            Engine.Application.RunInBackground = true
            Engine.QualitySettings.Level = 0
            Engine.AudioListener.Volume = 0.25
            Engine.Profiler.BeginSample("script")
            """);
        // The frames run while the script's values are in force, such as the time scale of 0.5 and
        // the profiler sample it never ends.
        Frames(3);
    }

    [Fact]
    public void A_reset_restores_every_static_whatever_value_it_held()
    {
        ProcessState.Reset();
        var fresh = Snapshot();
        var nullability = new NullabilityInfoContext();
        var dirtied = new List<string>();
        // Init-only fields are left out because reflection cannot set a static readonly field once
        // its class is initialized; an open generic class has no single value to set.
        foreach (var field in StateFields().Where(f => !f.Info.IsInitOnly && !f.Info.DeclaringType!.ContainsGenericParameters))
        {
            var value = field.Info.GetValue(null);
            // Null means that no other value could be made, and the field keeps the one it has.
            if (Other(field.Info, value, nullability) is not { } other) continue;
            field.Info.SetValue(null, other.Value);
            dirtied.Add(field.Name);
        }
        // These two names keep the test from passing emptily: if the filters or Other skipped
        // every field, nothing would be changed and the comparison below would still succeed.
        Assert.Contains("Game.FsmCreateDownloader.TimeoutSeconds", dirtied);
        Assert.Contains("Game.SdkManager.MobileAdapter", dirtied);

        ProcessState.Reset();

        AssertSame(fresh, Snapshot(), "After every simple static was given another value");
    }

    /// <summary>Another value the field may hold: a different number, text or flag, or null where the field allows it.</summary>
    static (object? Value, bool)? Other(FieldInfo field, object? value, NullabilityInfoContext nullability)
    {
        var t = field.FieldType;
        if (t.IsEnum)
        {
            // Takes the first declared member that differs from the current one; an enum with no
            // other member gives null and is skipped.
            var values = Enum.GetValues(t).Cast<object>().Where(v => !v.Equals(value)).ToArray();
            return values.Length > 0 ? (values[0], true) : null;
        }
        // The switch looks at the boxed value: an int of 30 becomes 37, a float of 1 becomes 1.5.
        // A null matches no case, and a string counts only in a field declared as string.
        switch (value)
        {
            case bool b: return (!b, true);
            case int i: return (i + 7, true);
            case long l: return (l + 7, true);
            case float f: return (f + 0.5f, true);
            case double d: return (d + 0.5, true);
            case string when t == typeof(string): return ("another value", true);
        }
        // For other reference types null is the one value that can be made without knowing the
        // class, and only where the field's annotation permits it. A field that is already null is
        // left alone.
        if (!t.IsValueType && value is not null && nullability.Create(field).WriteState == NullabilityState.Nullable) return (null, true);
        return null;
    }

    [Fact]
    public void A_reset_gives_every_static_the_value_it_has_in_a_fresh_process()
    {
        // Something of every layer has run in this process before; a reset must undo all of it.
        ProcessState.Reset();
        var reset = Snapshot();

        var fresh = new FreshCopies();
        try
        {
            var initial = new Dictionary<string, string>();
            foreach (var field in ComparedFields())
            {
                // Finds the same field in the second copy, whose types are different Type objects
                // although their names are equal.
                var copy = fresh.FieldLike(field.Info);
                // Makes sure that the static initializers have run in the copy before its value is
                // read.
                RuntimeHelpers.RunClassConstructor(copy.DeclaringType!.TypeHandle);
                initial[field.Name] = StaticFields.Fingerprint(copy.GetValue(null));
            }
            // The fresh copy is the expected side, so a difference reads "initial value -> value
            // after the reset".
            AssertSame(initial, reset, "Compared with a fresh copy of our assemblies");
        }
        finally
        {
            // Stands in finally so that the extra copy is let go even when the comparison fails.
            fresh.Unload();
        }
    }

    /// <summary>Our assemblies loaded once more, on their own, so their statics start as in a new process.</summary>
    sealed class FreshCopies() : AssemblyLoadContext("fresh-statics", isCollectible: true)
    {
        /// <summary>
        /// Simple names decide what is loaded a second time.
        /// </summary>
        static readonly HashSet<string> s_ours = StaticFields.OurAssemblies.Select(a => a.GetName().Name!).ToHashSet();

        /// <summary>
        /// Null hands the request to the default context, so the framework and packages are shared.
        /// Our own must be loaded here: otherwise a reference from one to another would lead back
        /// to the running copy and its used statics.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            s_ours.Contains(name.Name!) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;

        public FieldInfo FieldLike(FieldInfo field)
        {
            // Goes through Load above, so it gives the second copy and not the assembly the field
            // came from.
            var assembly = LoadFromAssemblyName(field.DeclaringType!.Assembly.GetName());
            var type = assembly.GetType(field.DeclaringType.FullName!, throwOnError: true)!;
            // DeclaredOnly keeps a field of the same name in a base class out of the search.
            return type.GetField(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
        }
    }
}
