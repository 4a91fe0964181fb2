using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The one reset of process-wide state, which tests and every boot of the program go through.
/// <para>
/// A reset first ends play: <see cref="Application.IsPlaying"/> goes false and every scene
/// object is destroyed at once, so the components' destruction calls still find every layer's
/// state whole. Then it calls each <see cref="ProcessResetAttribute"/> method of every loaded
/// assembly of ours (the engine and each assembly that uses it), upper layers first: an
/// assembly's resets run before those of every assembly it references, assemblies of the same
/// height in name order, and within one assembly in the order of the class names. An assembly
/// that is not loaded has no state to forget.
/// </para>
/// <para>
/// Every static that changes at run time belongs to a class with such a method, or carries
/// <see cref="NotProcessStateAttribute"/> with the reason it is kept; a test walks every static
/// field of our assemblies to hold this.
/// </para>
/// </summary>
public static class ProcessState
{
    static readonly object s_lock = new();

    [NotProcessState("found from the loaded code; an assembly's height and reset methods never change")]
    static readonly Dictionary<Assembly, Layer> s_layers = new();

    [NotProcessState("found from the loaded code: the order of the loaded assemblies' resets, until another assembly loads")]
    static (int LoadedCount, Action[] Resets, MethodInfo[] Methods, Assembly[] Assemblies) s_order;

    sealed record Layer(int Height, Action[] Resets, MethodInfo[] Methods);

    /// <summary>Ends play, then forgets the state of every layer, upper layers first.</summary>
    public static void Reset()
    {
        Application.IsPlaying = false;
        SceneManager.DestroyAll();
        foreach (var reset in Order().Resets) reset();
    }

    /// <summary>The reset methods in the order <see cref="Reset"/> calls them.</summary>
    public static IReadOnlyList<MethodInfo> ResetMethods => Order().Methods;

    /// <summary>The loaded assemblies of ours, upper layers first, as <see cref="Reset"/> visits them.</summary>
    public static IReadOnlyList<Assembly> Assemblies => Order().Assemblies;

    static (int LoadedCount, Action[] Resets, MethodInfo[] Methods, Assembly[] Assemblies) Order()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        lock (s_lock)
        {
            if (s_order.Resets is not null && s_order.LoadedCount == loaded.Length) return s_order;
            // Copies of our assemblies in another load context have state of their own.
            var context = AssemblyLoadContext.GetLoadContext(typeof(ProcessState).Assembly);
            var byName = new Dictionary<string, Assembly>(StringComparer.Ordinal);
            foreach (var a in loaded)
                if (!a.IsDynamic && AssemblyLoadContext.GetLoadContext(a) == context && a.GetName().Name is { } name)
                    byName.TryAdd(name, a);
            var ours = new List<(Assembly Assembly, Layer Layer)>();
            foreach (var a in byName.Values)
                if (LayerOf(a, byName) is { } layer) ours.Add((a, layer));
            ours.Sort((x, y) => x.Layer.Height != y.Layer.Height
                ? y.Layer.Height.CompareTo(x.Layer.Height)
                : string.CompareOrdinal(x.Assembly.GetName().Name, y.Assembly.GetName().Name));
            s_order = (loaded.Length,
                ours.SelectMany(o => o.Layer.Resets).ToArray(),
                ours.SelectMany(o => o.Layer.Methods).ToArray(),
                ours.Select(o => o.Assembly).ToArray());
            return s_order;
        }
    }

    /// <summary>The engine is height 0; an assembly that uses ours is one above the highest it uses; null when it uses none of ours.</summary>
    static Layer? LayerOf(Assembly assembly, Dictionary<string, Assembly> loaded)
    {
        if (s_layers.TryGetValue(assembly, out var known)) return known.Height < 0 ? null : known;
        int height = -1;
        if (assembly == typeof(ProcessState).Assembly) height = 0;
        else
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
                if (reference.Name is { } name && loaded.TryGetValue(name, out var used) && LayerOf(used, loaded) is { } below)
                    height = Math.Max(height, below.Height + 1);
        }
        var layer = height < 0 ? new Layer(-1, [], []) : FindResets(assembly, height);
        s_layers[assembly] = layer;
        return height < 0 ? null : layer;
    }

    static Layer FindResets(Assembly assembly, int height)
    {
        const BindingFlags All = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var methods = new List<MethodInfo>();
        foreach (var type in assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var method in type.GetMethods(All).OrderBy(m => m.Name, StringComparer.Ordinal))
            {
                if (method.GetCustomAttribute<ProcessResetAttribute>() is null) continue;
                if (!method.IsStatic || method.GetParameters().Length != 0 || method.ReturnType != typeof(void) || method.ContainsGenericParameters)
                    throw new InvalidOperationException($"{type.FullName}.{method.Name} is marked [ProcessReset] but is not a static, parameterless void method of a non-generic class.");
                methods.Add(method);
            }
        return new Layer(height, methods.Select(m => m.CreateDelegate<Action>()).ToArray(), methods.ToArray());
    }
}
