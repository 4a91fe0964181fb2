using Engine;

namespace Assets;

// Unloading what nothing holds, and closing the bundles nothing needs.
public sealed partial class AssetPackage
{
    // The clean-up's working sets, kept between clean-ups so that one in steady state (nothing
    // to unload, no bundle to close) allocates nothing. Main thread only.
    readonly List<KeyValuePair<(string, Type), LoadedAsset>> _unloadScratch = new();
    readonly HashSet<string> _neededScratch = new(StringComparer.Ordinal);
    readonly Stack<BundleInfo> _walkScratch = new();
    readonly List<KeyValuePair<string, Task<OpenBundle>>> _bundleScratch = new();

    /// <summary>Unloads every asset that no handle, no loaded template and no live template copy holds, then closes bundles nothing needs. Returns the number of assets unloaded.</summary>
    public int UnloadUnusedAssets()
    {
        int unloaded = 0;
        bool changed = true;
        try
        {
            while (changed)
            {
                changed = false;
                // A copy: destroying an asset may reach code that loads or unloads others.
                _unloadScratch.Clear();
                _unloadScratch.AddRange(_assets);
                for (int i = 0; i < _unloadScratch.Count; i++)
                {
                    var (key, loaded) = _unloadScratch[i];
                    if (loaded.InUse && loaded.Asset.IsAlive) continue;
                    _assets.Remove(key);
                    _byObject.Remove(loaded.Asset);
                    foreach (var held in loaded.Holds) held.HeldBy--;
                    loaded.Holds.Clear();
                    loaded.UnheldReferences = null;
                    EngineObject.Destroy(loaded.Asset);
                    unloaded++;
                    changed = true;
                }
            }
        }
        finally
        {
            _unloadScratch.Clear();
        }
        CloseUnneededBundles();
        return unloaded;
    }

    void CloseUnneededBundles()
    {
        var needed = _neededScratch;
        try
        {
            foreach (var loaded in _assets.Values) Need(loaded.Info);
            foreach (var key in _pending.Keys)
                if (_manifest?.FindAsset(key.Item1) is { } info) Need(info);
            lock (_bundleLock)
            {
                _bundleScratch.AddRange(_bundles);
                for (int i = 0; i < _bundleScratch.Count; i++)
                {
                    var (name, task) = _bundleScratch[i];
                    if (needed.Contains(name) || !task.IsCompleted) continue;
                    _bundles.Remove(name);
                    if (task.IsCompletedSuccessfully) task.Result.Dispose();
                }
            }
        }
        finally
        {
            needed.Clear();
            _walkScratch.Clear();
            _bundleScratch.Clear();
        }
    }

    void Need(AssetInfo info)
    {
        if (_manifest?.FindBundle(info.Bundle.Name) is { } current) _manifest.AddWithDependencies(current, _neededScratch, _walkScratch);
        else _neededScratch.Add(info.Bundle.Name);
    }

    /// <summary>Closes every bundle and forgets every asset (the package is being removed).</summary>
    internal void Shutdown()
    {
        foreach (var loaded in _assets.Values) EngineObject.DestroyNow(loaded.Asset);
        _assets.Clear();
        _byObject.Clear();
        _pending.Clear();
        lock (_bundleLock)
        {
            foreach (var task in _bundles.Values)
                if (task.IsCompletedSuccessfully) task.Result.Dispose();
                else task.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
            _bundles.Clear();
        }
    }
}
