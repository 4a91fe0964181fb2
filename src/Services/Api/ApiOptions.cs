using System.Collections.Concurrent;

namespace Services;

/// <summary>What the API host answers: the review versions and the built-in settings document.</summary>
public sealed class ApiOptions
{
    /// <summary>The version under review per (game id, bundle id); a pair not listed has none.</summary>
    public ReviewVersionTable ReviewVersions { get; } = new();

    /// <summary>"resourceVer" of the built-in settings document.</summary>
    public string DefaultResourceVersion { get; set; } = "1";

    /// <summary>"resourceUpdateUrl" of the built-in settings document; empty keeps the client's CDN.</summary>
    public string DefaultResourceUpdateUrl { get; set; } = "";
}

/// <summary>Review versions by game and bundle; safe to change while the services run.</summary>
public sealed class ReviewVersionTable
{
    readonly ConcurrentDictionary<(string GameId, string BundleId), int> _versions = new();

    public void Set(string gameId, string bundleId, int version) => _versions[(gameId, bundleId)] = version;

    public void Remove(string gameId, string bundleId) => _versions.TryRemove((gameId, bundleId), out _);

    public void Clear() => _versions.Clear();

    public bool TryGet(string gameId, string bundleId, out int version) => _versions.TryGetValue((gameId, bundleId), out version);
}
