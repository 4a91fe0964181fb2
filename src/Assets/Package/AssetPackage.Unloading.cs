using Engine;

namespace Assets;

// Unloading what nothing holds, and closing the bundles nothing needs.
public sealed partial class AssetPackage
{
    /// <summary>Unloads every asset that no handle, no loaded template and no live template copy holds, then closes bundles nothing needs. Returns the number of assets unloaded.</summary>
    public int UnloadUnusedAssets()
    {
        int unloaded = 0;
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var (key, loaded) in _assets.ToList())
            {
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
        CloseUnneededBundles();
        return unloaded;
    }

    void CloseUnneededBundles()
    {
        var needed = new HashSet<string>(StringComparer.Ordinal);
        void Need(AssetInfo info)
        {
            foreach (var b in (_manifest?.FindBundle(info.Bundle.Name) is { } current ? _manifest.WithDependencies(current) : [info.Bundle]))
                needed.Add(b.Name);
        }
        foreach (var loaded in _assets.Values) Need(loaded.Info);
        foreach (var key in _pending.Keys)
            if (_manifest?.FindAsset(key.Item1) is { } info) Need(info);
        lock (_bundleLock)
        {
            foreach (var (name, task) in _bundles.ToList())
            {
                if (needed.Contains(name) || !task.IsCompleted) continue;
                _bundles.Remove(name);
                if (task.IsCompletedSuccessfully) task.Result.Dispose();
            }
        }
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
