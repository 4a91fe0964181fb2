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

    [NotProcessState("read from the loaded code: the names each assembly references")]
    static readonly Dictionary<Assembly, string[]> s_references = new();

    [NotProcessState("read from the loaded code: each assembly's reset methods")]
    static readonly Dictionary<Assembly, MethodInfo[]> s_methods = new();

    [NotProcessState("worked out from the loaded code, again whenever another assembly loads")]
    static (int LoadedCount, Action[] Resets, MethodInfo[] Methods, Assembly[] Assemblies) s_order;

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
            var heights = new Dictionary<Assembly, int>();
            var ours = byName.Values.Where(a => HeightOf(a, byName, heights) >= 0)
                .OrderByDescending(a => heights[a])
                .ThenBy(a => a.GetName().Name, StringComparer.Ordinal)
                .ToArray();
            var methods = ours.SelectMany(ResetMethodsOf).ToArray();
            s_order = (loaded.Length, methods.Select(m => m.CreateDelegate<Action>()).ToArray(), methods, ours);
            return s_order;
        }
    }

    /// <summary>
    /// The engine is height 0; an assembly that uses loaded ones of ours is one above the highest
    /// of them; -1 when it uses none. Worked out over the loaded assemblies: one that is not
    /// loaded has no state, and its place comes when it loads.
    /// </summary>
    static int HeightOf(Assembly assembly, Dictionary<string, Assembly> loaded, Dictionary<Assembly, int> heights)
    {
        if (heights.TryGetValue(assembly, out int known)) return known;
        heights[assembly] = -1;
        int height = -1;
        if (assembly == typeof(ProcessState).Assembly) height = 0;
        else
        {
            if (!s_references.TryGetValue(assembly, out var names))
                s_references[assembly] = names = assembly.GetReferencedAssemblies().Select(r => r.Name ?? "").ToArray();
            foreach (var name in names)
                if (loaded.TryGetValue(name, out var used) && HeightOf(used, loaded, heights) is >= 0 and var below)
                    height = Math.Max(height, below + 1);
        }
        heights[assembly] = height;
        return height;
    }

    static MethodInfo[] ResetMethodsOf(Assembly assembly)
    {
        if (s_methods.TryGetValue(assembly, out var known)) return known;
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
        return s_methods[assembly] = methods.ToArray();
    }
}
