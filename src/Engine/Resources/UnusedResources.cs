namespace Engine;

/// <summary>
/// "Unload every resource that nothing references": each holder of loaded resources (the
/// asset package manager, caches of the layers above) registers how it lets go of its unused
/// ones, and <see cref="Unload"/> asks them all, in registration order.
/// </summary>
public static class UnusedResources
{
    static readonly List<Action> s_unloaders = new();

    public static void Register(Action unloader)
    {
        ArgumentNullException.ThrowIfNull(unloader);
        if (!s_unloaders.Contains(unloader)) s_unloaders.Add(unloader);
    }

    public static void Unregister(Action unloader) => s_unloaders.Remove(unloader);

    [ProcessReset]
    static void Reset() => s_unloaders.Clear();

    /// <summary>Runs every registered unloader; one that fails is logged and the rest still run.</summary>
    public static void Unload()
    {
        foreach (var unload in s_unloaders.ToArray())
        {
            try { unload(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
