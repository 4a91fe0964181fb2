namespace Engine.Desktop;

/// <summary>
/// The sweep the GPU caches share. A cache ties each GPU copy weakly to the engine object it was
/// made from, so an object dropped without being destroyed can still be collected; its copy is
/// then found here and freed.
/// </summary>
internal static class DroppedCopies
{
    /// <summary>Removes from <paramref name="live"/> and frees every copy whose engine object was collected.</summary>
    public static void Free<TCopy, TOwner>(HashSet<TCopy> live, Func<TCopy, WeakReference<TOwner>> ownerOf, Action<TCopy> free)
        where TOwner : class
    {
        List<TCopy>? dead = null;
        foreach (var copy in live)
            if (!ownerOf(copy).TryGetTarget(out _)) (dead ??= new()).Add(copy);
        if (dead is null) return;
        foreach (var copy in dead)
        {
            live.Remove(copy);
            free(copy);
        }
    }
}
