/*
 * Turns a name into a concrete component or data asset type through two indexes built by
 * reflection. Find builds them on first use and again when the number of loaded assemblies
 * changes, all under one lock, then tries the full name before the short one.
 */
using System.Reflection;

namespace Engine;

/// <summary>Finds component and data types by full name or, when unambiguous, by short name.</summary>
public static class ComponentTypes
{
    static readonly object s_lock = new();
    [NotProcessState("a cache: the component types of the loaded assemblies, indexed again when more load")]
    static Dictionary<string, Type>? s_byFullName;
    /// <summary>
    /// A null value marks a shared name; a third type of that name stays null too, because
    /// ContainsKey also counts null entries.
    /// </summary>
    [NotProcessState("a cache: the component types of the loaded assemblies, indexed again when more load")]
    static Dictionary<string, Type?>? s_byShortName;
    [NotProcessState("a cache: how many assemblies the index covers")]
    static int s_assemblyCount;

    public static Type? Find(string name)
    {
        lock (s_lock)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (s_byFullName is null || assemblies.Length != s_assemblyCount) Index(assemblies);
            if (s_byFullName!.TryGetValue(name, out var t)) return t;
            // Null here means an unknown name or an ambiguous short one.
            return s_byShortName!.TryGetValue(name, out var s) ? s : null;
        }
    }

    static void Index(Assembly[] assemblies)
    {
        s_assemblyCount = assemblies.Length;
        s_byFullName = new Dictionary<string, Type>(StringComparer.Ordinal);
        s_byShortName = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            // Types that fail to load are nulls in the exception's list; the others are still
            // indexed.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsAbstract || !(typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type))) continue;
                // If two assemblies hold the same full name, the later one replaces the earlier.
                s_byFullName[type.FullName!] = type;
                // A short name shared by two types must be written in full.
                s_byShortName[type.Name] = s_byShortName.ContainsKey(type.Name) ? null : type;
            }
        }
    }
}
