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
        SignedVersion? savedVersion = null;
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
                manifest = ReadBuiltinManifest();
                return null;
            }
            cache = new PackageCache(PackageName);
            (manifest, savedVersion) = TryReadSavedManifest(cache, contentKey);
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
            Activate(manifest);
            _manifestVersion = savedVersion;
        });
        return op;
    }

    PackageManifest ReadBuiltinManifest()
    {
        var versionPath = Path.Combine(BuiltinFolder, PackageFormat.VersionFileName(PackageName));
        if (!File.Exists(versionPath)) throw new FileNotFoundException($"The application ships no version file for package {PackageName} ({versionPath}).");
        var version = VersionFile.Parse(File.ReadAllBytes(versionPath), PackageFormat.VersionFileName(PackageName));
        var manifestName = PackageFormat.ManifestFileName(PackageName, version.Version);
        var bytes = File.ReadAllBytes(SafeFileName.PathInside(BuiltinFolder, manifestName));
        return PackageManifest.Parse(bytes, version.Version, manifestName);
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
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!Matches(bytes, version.File))
                throw new InvalidDataException($"The saved manifest {Path.GetFileName(path)} does not match the size and hash in the saved version file.");
            return (PackageManifest.Parse(bytes, version.File.Version, Path.GetFileName(path)), version);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"{e.Message} The saved manifest is ignored; the next update fetches it again.");
            File.Delete(path);
            return (null, null);
        }
    }
}
