/*
 * Finds by reflection which per-frame and notification calls a component type overrides, and keeps
 * the answer per type; Lifecycle copies it into a component's Hooks at creation, and
 * FrameLoop.Register chooses the call lists from it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

internal static class ComponentHookTable
{
    [NotProcessState("a cache: which lifecycle calls a component type overrides, read from its code")]
    static readonly ConcurrentDictionary<Type, ComponentHooks> s_table = new();

    public static ComponentHooks For(Type type) => s_table.GetOrAdd(type, Compute);

    static ComponentHooks Compute(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.OnUpdate))) hooks |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.OnAfterUpdates))) hooks |= ComponentHooks.AfterUpdates;
        if (Overrides(type, nameof(Component.OnFirstFrame))) hooks |= ComponentHooks.FirstFrame;
        if (Overrides(type, nameof(Component.OnFocusChanged))) hooks |= ComponentHooks.Focus;
        if (Overrides(type, nameof(Component.OnPauseChanged))) hooks |= ComponentHooks.Pause;
        return hooks;
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The base definition is the virtual declared in Component, so the two declaring types
        // differ only when a subclass overrides it.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
