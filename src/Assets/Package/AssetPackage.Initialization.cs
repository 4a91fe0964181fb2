using Engine;

namespace Assets;

// Initialisation: the play mode, its services, and the manifest the package starts with.
public sealed partial class AssetPackage
{
    /// <summary>
    /// Starts the package in the play mode of the parameters. A package that initialised
    /// once answers success again; one that failed may be initialised again.
    /// </summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        var op = new InitializationOperation();
        if (IsInitialized) return PackageOperation.Finished(op);
        if (_initializing) return PackageOperation.Finished(op, FailureKind.Other, $"The package {PackageName} is already initialising.");
        if (parameters is null) return PackageOperation.Finished(op, FailureKind.Other, "No initialisation parameters were given.");
        string? refusal = parameters switch
        {
            EditorSimulateModeParameters when !Application.IsEditor =>
                "The editor simulation play mode works only inside an editor, and this program is not one; use the offline, host or web play mode.",
            EditorSimulateModeParameters => "The editor simulation play mode has no simulated build in this program.",
            HostPlayModeParameters { RemoteServices: null } => "The host play mode needs remote services.",
            WebPlayModeParameters { RemoteServices: null } => "The web play mode needs remote services.",
            _ => null,
        };
        byte[]? contentKey = null;
        var keyText = parameters switch
        {
            HostPlayModeParameters h => h.ContentPublicKey,
            WebPlayModeParameters w => w.ContentPublicKey,
            OfflinePlayModeParameters o => o.ContentPublicKey,
            _ => null,
        };
        var refusalKind = FailureKind.Other;
        if (refusal is null && !string.IsNullOrWhiteSpace(keyText))
        {
            try { contentKey = ContentSignature.ParsePublicKey(keyText); }
            catch (InvalidDataException e)
            {
                refusal = $"The package {PackageName} cannot check downloaded content: {e.Message}.";
                refusalKind = FailureKind.Signature;
            }
        }
        if (refusal is not null)
        {
            InitializeStatus = OperationStatus.Failed;
            return PackageOperation.Finished(op, refusalKind, refusal);
        }

        var mode = parameters.Mode;
        _initializing = true;
        InitializeStatus = OperationStatus.Processing;
        PackageCache? cache = null;
        PackageManifest? manifest = null;
        PackageManifest? builtin = null;
        SignedVersion? savedVersion = null, startedVersion = null;
        VersionHistory? history = null;
        op.Completed += _ =>
        {
            _initializing = false;
            InitializeStatus = op.Status;
        };
        op.RunInBackground(async () =>
        {
            await Task.Yield();
            if (mode == PlayMode.Offline)
            {
                if (contentKey is null)
                    return new OperationFailure(FailureKind.Signature, $"The package {PackageName} cannot check the application's own copy: no content signing key is configured.");
                manifest = builtin = ReadBuiltinCopy(contentKey, required: true);
                return null;
            }
            cache = new PackageCache(PackageName);
            history = VersionHistory.Load(cache);
            (manifest, savedVersion) = TryReadSavedManifest(cache, contentKey);
            startedVersion = history.Started is { } started && contentKey is not null ? TryReadKeptVersion(cache, contentKey, started) : null;
            // The saved files were accepted once: an older one from the server is a replay even
            // when the history itself was lost.
            history.Accepted(Math.Max(savedVersion?.File.Sequence ?? 0, startedVersion?.File.Sequence ?? 0));
            if (contentKey is not null) builtin = ReadBuiltinCopy(contentKey, required: false);
            if (manifest is not null) ReportPresence(cache, manifest, "at start");
            return null;
        }, () =>
        {
            PlayMode = mode;
            _decryption = parameters.DecryptionServices;
            (_remote, _buildin) = parameters switch
            {
                HostPlayModeParameters h => (h.RemoteServices, h.BuildinQueryServices),
                WebPlayModeParameters w => (w.RemoteServices, w.BuildinQueryServices),
                _ => ((IRemoteServices?)null, (IBuildinQueryServices?)null),
            };
            _cache = cache;
            _contentKey = contentKey;
            _history = history;
            _builtinManifest = builtin;
            _startedVersion = startedVersion;
            Activate(manifest);
            _manifestVersion = savedVersion;
        });
        return op;
    }

    /// <summary>
    /// The cheap check of the cache against a manifest (every indexed file present, with its
    /// size), with a line in the log when files had to be dropped.
    /// </summary>
    void ReportPresence(PackageCache cache, PackageManifest manifest, string when)
    {
        var (present, dropped) = cache.CheckPresence(manifest);
        if (dropped.Count > 0)
            Log.Warning($"The cache check {when} found {dropped.Count} of the {manifest.Bundles.Count} files of package {PackageName} version {manifest.PackageVersion} missing or of the wrong size ({string.Join(", ", dropped)}); they are downloaded again.");
        else
            Log.Info($"The cache check {when}: {present} of the {manifest.Bundles.Count} files of package {PackageName} version {manifest.PackageVersion} are in place.");
    }

    /// <summary>
    /// The manifest of the version saved by the last update, when its saved version file still
    /// verifies under the content key and the manifest still matches it; otherwise nothing, and
    /// the next update fetches what it needs.
    /// </summary>
    (PackageManifest?, SignedVersion?) TryReadSavedManifest(PackageCache cache, byte[]? contentKey)
    {
        var saved = cache.ReadSavedVersion();
        if (saved is null || contentKey is null) return (null, null);
        SignedVersion version;
        try
        {
            version = SignedVersion.Open(saved.Value.VersionFile, saved.Value.Signature, contentKey, "saved " + PackageFormat.VersionFileName(PackageName), PackageName);
        }
        catch (Exception e) when (e is SignatureException or InvalidDataException)
        {
            Log.Warning($"{e.Message} The saved version is ignored; the next update fetches it again.");
            return (null, null);
        }
        var path = cache.ManifestPath(PackageName, version.File.Version);
        if (!File.Exists(path)) return (null, null);
        var manifest = TryReadKeptManifest(path, version);
        return manifest is null ? (null, null) : (manifest, version);
    }

    /// <summary>The manifest at the path when it matches the verified version file; otherwise it is deleted, and null.</summary>
    PackageManifest? TryReadKeptManifest(string path, SignedVersion version)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!Matches(bytes, version.File))
                throw new InvalidDataException($"The saved manifest {Path.GetFileName(path)} does not match the size and hash in the saved version file.");
            return PackageManifest.Parse(bytes, version.File.Version, Path.GetFileName(path));
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"{e.Message} The saved manifest is ignored; the next update fetches it again.");
            File.Delete(path);
            return null;
        }
    }

    /// <summary>
    /// The signed version file kept for a version that started the game, when it still verifies
    /// and its manifest is still in the cache and matches it; otherwise null.
    /// </summary>
    SignedVersion? TryReadKeptVersion(PackageCache cache, byte[] contentKey, string packageVersion)
    {
        var versionPath = SafeFileName.PathInside(cache.ManifestsFolder, PackageFormat.KeptVersionFileName(PackageName, packageVersion));
        var signaturePath = SafeFileName.PathInside(cache.ManifestsFolder, PackageFormat.KeptSignatureFileName(PackageName, packageVersion));
        if (!File.Exists(versionPath) || !File.Exists(signaturePath)) return null;
        try
        {
            var version = SignedVersion.Open(File.ReadAllBytes(versionPath), File.ReadAllBytes(signaturePath), contentKey, Path.GetFileName(versionPath), PackageName);
            if (version.File.Version != packageVersion) return null;
            var manifestPath = cache.ManifestPath(PackageName, packageVersion);
            return File.Exists(manifestPath) && TryReadKeptManifest(manifestPath, version) is not null ? version : null;
        }
        catch (Exception e) when (e is SignatureException or InvalidDataException or IOException)
        {
            Log.Warning($"The kept version {packageVersion} of package {PackageName} cannot be used ({e.Message}).");
            return null;
        }
    }
}
