using System.Collections.Concurrent;

namespace Services;

/// <summary>Review versions by game and bundle; safe to change while the services run.</summary>
public sealed class ReviewVersionTable
{
    readonly ConcurrentDictionary<(string GameId, string BundleId), int> _versions = new();

    public void Set(string gameId, string bundleId, int version) => _versions[(gameId, bundleId)] = version;

    public void Remove(string gameId, string bundleId) => _versions.TryRemove((gameId, bundleId), out _);

    public void Clear() => _versions.Clear();

    public bool TryGet(string gameId, string bundleId, out int version) => _versions.TryGetValue((gameId, bundleId), out version);
}
