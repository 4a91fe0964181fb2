using Engine;

namespace Assets;

// Loads by location and their handles; assets that templates refer to.
public sealed partial class AssetPackage
{
    /// <summary>Loads the asset at the location as a T; the handle completes on the main thread.</summary>
    public AssetHandle LoadAssetAsync<T>(string location) where T : EngineObject => LoadAssetAsync(location, typeof(T));

    /// <summary>
    /// Loads the asset at the location as the given type (<see cref="EngineObject"/> picks the
    /// type by the file's extension). The bundles that the asset's bundle depends on are loaded
    /// first. Each call gives its own handle; every handle of one asset gives the same object.
    /// </summary>
    public AssetHandle LoadAssetAsync(string location, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var handle = new AssetHandle(this, location ?? "", type);
        var refusal = CheckLoad(location, type, out var info, out var resolved);
        if (refusal is not null)
        {
            MainThread.Post(() => handle.Reject(refusal));
            return handle;
        }
        var key = (location!, resolved);
        if (_pending.TryGetValue(key, out var waiting))
        {
            waiting.Add(handle);
            return handle;
        }
        if (_assets.TryGetValue(key, out var loaded) && loaded.Asset.IsAlive)
        {
            loaded.Handles++;
            // Counted now so that an unload before the completion cannot take the asset away.
            MainThread.Post(() =>
            {
                if (!handle.IsReleased)
                {
                    handle.Resolve(loaded);
                    return;
                }
                ReleaseLoad(loaded);
                handle.Reject(FailureKind.Other, ReleasedEarly);
            });
            return handle;
        }
        _pending[key] = [handle];
        var manifest = _manifest!;
        var shipped = _shipped;
        Task.Run(() => ReadWithReferencesAsync(manifest, shipped, info!, resolved)).ContinueWith(t =>
            MainThread.Post(() => FinishLoad(key, info!, t)), TaskScheduler.Default);
        return handle;
    }

    const string ReleasedEarly = "The handle was released before its load ended.";

    /// <summary>Why a load cannot start, or null when it can.</summary>
    OperationFailure? CheckLoad(string? location, Type type, out AssetInfo? info, out Type resolved)
    {
        info = null;
        resolved = type;
        if (_manifest is null) return new(FailureKind.Other, IsInitialized ? $"The package {PackageName} has no manifest yet." : NotInitialised());
        if (string.IsNullOrEmpty(location)) return new(FailureKind.Other, "No asset location was given.");
        info = _manifest.FindAsset(location);
        if (info is null) return new(FailureKind.NotFound, $"{location} is not an asset of package {PackageName}.");
        resolved = AssetDecoders.ResolveType(location, type);
        if (AssetDecoders.Find(resolved) is null) return new(FailureKind.Other, $"Assets of type {resolved.Name} cannot be loaded: no decoder is registered for it.");
        return null;
    }

    void FinishLoad((string Location, Type Type) key, AssetInfo info, Task<AssetRead> read)
    {
        if (!_pending.Remove(key, out var handles)) return;
        LoadedAsset? loaded = null;
        OperationFailure failure = new(FailureKind.Other, "");
        if (_assets.TryGetValue(key, out var meanwhile) && meanwhile.Asset.IsAlive)
        {
            // A template's reference loaded the same asset at once while this load was under way.
            loaded = meanwhile;
        }
        else if (read.IsCompletedSuccessfully)
        {
            try
            {
                loaded = Register(key, info, read.Result);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The bytes were there; its decoder could not make the asset of them.
                failure = new(FailureKind.Damaged, $"{key.Location} could not be read as {key.Type.Name}: {e.Message}");
            }
        }
        else
        {
            failure = read.Exception?.InnerException is { } e
                ? new(OperationFailure.KindOf(e) ?? FailureKind.Other, e.Message)
                : new(FailureKind.Other, "The load was cancelled.");
        }
        foreach (var handle in handles)
        {
            if (loaded is null) handle.Reject(failure);
            else if (handle.IsReleased) handle.Reject(FailureKind.Other, ReleasedEarly);
            else
            {
                loaded.Handles++;
                handle.Resolve(loaded);
            }
        }
    }

    LoadedAsset Register((string Location, Type Type) key, AssetInfo info, AssetRead read)
    {
        var decoder = AssetDecoders.Find(key.Type)!;
        LoadedAsset? early = null;
        EngineObject asset;
        try
        {
            // A data object is registered as soon as it exists, so that the references of its
            // fields that lead back to it find it.
            asset = AssetDecoders.Decode(decoder, read.Bytes, key.Location, key.Type, made =>
            {
                if (!key.Type.IsInstanceOfType(made)) return;
                early = Add(key, new LoadedAsset(info, key.Type, made));
            });
        }
        catch
        {
            if (early is not null) Forget(key, early);
            throw;
        }
        if (early is not null && ReferenceEquals(early.Asset, asset)) return early;
        if (early is not null) Forget(key, early);
        if (!key.Type.IsInstanceOfType(asset))
        {
            EngineObject.DestroyNow(asset);
            throw new InvalidDataException($"its decoder made a {asset.GetType().Name}");
        }
        var loaded = Add(key, new LoadedAsset(info, key.Type, asset));
        if (asset is ObjectTemplate template) HoldReferences(loaded, TemplateReferences.Of(template.Root), read.References, TemplateReferences.ModelsOf(template.Root));
        // A material keeps its textures (and a shader given by location): a block's ground must
        // not lose its picture to an unload while the template that holds the material lives.
        else if (asset is Material) HoldReferences(loaded, TemplateReferences.Of(read.Bytes), read.References);
        return loaded;
    }

    LoadedAsset Add((string Location, Type Type) key, LoadedAsset loaded)
    {
        if (_assets.Remove(key, out var gone)) _byObject.Remove(gone.Asset);
        _assets[key] = loaded;
        _byObject[loaded.Asset] = loaded;
        return loaded;
    }

    void Forget((string Location, Type Type) key, LoadedAsset loaded)
    {
        if (_assets.TryGetValue(key, out var now) && now == loaded) _assets.Remove(key);
        _byObject.Remove(loaded.Asset);
        EngineObject.DestroyNow(loaded.Asset);
    }

    /// <summary>
    /// A template (or a material) keeps the assets it refers to loaded, so that instantiating it
    /// later finds them. Their bytes came with the template's read; only references whose type
    /// the location does not tell wait, with their bytes, for a copy to be built.
    /// </summary>
    void HoldReferences(LoadedAsset owner, IEnumerable<string> locations, Dictionary<string, ReferenceRead> references, HashSet<string>? models = null)
    {
        foreach (var location in locations.Distinct(StringComparer.Ordinal))
        {
            LoadedAsset? held = null;
            // A template's "model" is a whole model file, whatever its extension loads as by itself.
            Type type;
            bool known;
            if (models?.Contains(location) == true)
            {
                type = typeof(ModelFile);
                known = true;
            }
            else known = AssetDecoders.IsDefaultType(location, out type);
            if (known)
            {
                held = LoadNow(location, type, references, out var error);
                if (held is null && error is not null) Log.Warning($"{owner.Info.Location} refers to {location}, which could not be loaded: {error}");
            }
            if (held is null)
            {
                if (references.TryGetValue(location, out var read)) (owner.UnheldReferences ??= new(StringComparer.Ordinal))[location] = read;
                continue;
            }
            if (held == owner) continue;
            owner.Holds.Add(held);
            held.HeldBy++;
        }
    }

    /// <summary>
    /// Loads at once, where an answer is needed now (asset references inside templates): from
    /// the bytes a template's load read already, or else by reading now, blocking the caller.
    /// Null with no error when the location is not in this package.
    /// </summary>
    LoadedAsset? LoadNow(string location, Type type, Dictionary<string, ReferenceRead>? readEarlier, out string? error)
    {
        error = CheckLoad(location, type, out var info, out var resolved)?.Error;
        if (info is null)
        {
            error = _manifest?.FindAsset(location) is null ? null : error;
            return null;
        }
        if (error is not null) return null;
        var key = (location, resolved);
        if (_assets.TryGetValue(key, out var loaded) && loaded.Asset.IsAlive) return loaded;
        try
        {
            AssetRead read;
            if (readEarlier is not null && readEarlier.TryGetValue(location, out var early))
            {
                if (early.Bytes is null)
                {
                    error = early.Error;
                    return null;
                }
                read = new AssetRead(early.Bytes, readEarlier);
            }
            else
            {
                var manifest = _manifest!;
                var shipped = _shipped;
                read = Task.Run(() => ReadWithReferencesAsync(manifest, shipped, info, resolved)).GetAwaiter().GetResult();
            }
            return Register(key, info, read);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The asset reference resolver of templates and data objects: null when the location is not in this package.</summary>
    internal EngineObject? ResolveReference(string location, Type type)
    {
        if (_manifest?.FindAsset(location) is null) return null;
        if (_assets.TryGetValue((location, AssetDecoders.ResolveType(location, type)), out var ready) && ready.Asset.IsAlive) return ready.Asset;
        var loaded = LoadNow(location, type, ReadWithATemplate(location), out var error);
        if (loaded is null && error is not null) Log.Warning($"The asset reference {location} could not be loaded: {error}");
        return loaded?.Asset;
    }

    /// <summary>The reads of a loaded template that hold this location, if one does.</summary>
    Dictionary<string, ReferenceRead>? ReadWithATemplate(string location)
    {
        foreach (var loaded in _assets.Values)
            if (loaded.UnheldReferences is { } reads && reads.ContainsKey(location)) return reads;
        return null;
    }

    /// <summary>A copy of a template keeps the assets of this package that its fields refer to until it is torn down.</summary>
    internal void KeepForCopy(SceneObject copy, IReadOnlyList<EngineObject> assets)
    {
        List<LoadedAsset>? kept = null;
        foreach (var asset in assets)
        {
            if (!_byObject.TryGetValue(asset, out var loaded) || kept?.Contains(loaded) == true) continue;
            (kept ??= new List<LoadedAsset>()).Add(loaded);
            loaded.Copies++;
        }
        if (kept is null) return;
        copy.WhenTornDown(() =>
        {
            foreach (var loaded in kept) loaded.Copies--;
        });
    }

    internal void ReleaseLoad(LoadedAsset loaded)
    {
        if (loaded.Handles > 0) loaded.Handles--;
    }
}
