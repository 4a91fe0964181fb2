using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Resolves engine-message targets once per component type and method name.</summary>
internal static class MessageMethodCache
{
    [NotProcessState("a cache: message targets found in the component types' code")]
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_cache = new();

    public static MethodInfo? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        // Public methods only: messages come from outside (the platform side, scripts), and must
        // not reach lifecycle hooks or other private members.
        foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != key.Item2 || !IsTarget(m)) continue;
            var p = m.GetParameters();
            if (p.Length == 1 && p[0].ParameterType == typeof(string)) return m;
        }
        foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == key.Item2 && IsTarget(m) && m.GetParameters().Length == 0) return m;
        return null;
    });

    // Nor what every component has from the engine: StartRoutine("name") would start any private
    // routine method, set_Name would rename the object, a generic method cannot be called at all.
    static bool IsTarget(MethodInfo m) =>
        !m.IsSpecialName && !m.ContainsGenericParameters
        && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(EngineObject) && m.DeclaringType != typeof(object);
}
