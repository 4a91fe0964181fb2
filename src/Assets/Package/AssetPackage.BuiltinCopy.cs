using Engine;

namespace Assets;

// The application's own copy of the package, checked against the content key like downloaded content.
public sealed partial class AssetPackage
{
    readonly HashSet<string> _builtinChecked = new(StringComparer.Ordinal);

    /// <summary>
    /// The manifest of the application's own copy ("StreamingAssets/packages/{package}/"): its
    /// version file must carry a signature that verifies under the content key and the manifest
    /// must match it, so a shipped bundle is trusted by the same chain as a downloaded one. When
    /// the copy is <paramref name="required"/> (offline) any problem fails the start; otherwise it
    /// is logged and no shipped file is used.
    /// </summary>
    PackageManifest? ReadBuiltinCopy(byte[] contentKey, bool required)
    {
        var versionName = PackageFormat.VersionFileName(PackageName);
        var versionPath = Path.Combine(BuiltinFolder, versionName);
        var signaturePath = Path.Combine(BuiltinFolder, PackageFormat.SignatureFileName(PackageName));
        if (!File.Exists(versionPath))
        {
            if (required) throw new FileNotFoundException($"The application ships no version file for package {PackageName} ({versionPath}).");
            return null;
        }
        try
        {
            if (!File.Exists(signaturePath))
                throw new SignatureException($"The application's own version file {versionPath} was refused: it has no signature.");
            var version = SignedVersion.Open(File.ReadAllBytes(versionPath), File.ReadAllBytes(signaturePath), contentKey, $"{versionName} of the application", PackageName);
            var manifestName = PackageFormat.ManifestFileName(PackageName, version.File.Version);
            var bytes = File.ReadAllBytes(SafeFileName.PathInside(BuiltinFolder, manifestName));
            if (!Matches(bytes, version.File))
                throw new InvalidDataException($"The application's own manifest {manifestName} does not match the size and hash in its version file.");
            return PackageManifest.Parse(bytes, version.File.Version, manifestName);
        }
        catch (Exception e) when (!required && e is SignatureException or InvalidDataException or IOException)
        {
            Log.Error($"The application's own copy of package {PackageName} cannot be trusted: {e.Message} None of its files is used; they are downloaded instead.");
            return null;
        }
    }

    /// <summary>Whether the application's own copy holds this very bundle (its manifest lists the file with the same hash).</summary>
    bool ShipsInApplication(BundleInfo bundle) =>
        _builtinManifest?.FindBundle(bundle.Name) is { } shipped && shipped.FileName == bundle.FileName && shipped.FileHash == bundle.FileHash && shipped.FileSize == bundle.FileSize;

    /// <summary>The shipped file of a bundle, hashed before its first load in a run as a cached one is.</summary>
    string BuiltinFile(BundleInfo bundle)
    {
        var path = SafeFileName.PathInside(BuiltinFolder, bundle.FileName);
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"The application does not ship the bundle file {bundle.FileName}.");
        if (info.Length != bundle.FileSize) throw new InvalidDataException($"The shipped bundle file {bundle.FileName} has {info.Length} bytes instead of {bundle.FileSize}.");
        lock (_builtinChecked)
        {
            if (_builtinChecked.Contains(bundle.FileName)) return path;
        }
        if (ContentHash.OfFile(path) != bundle.FileHash)
        {
            var error = $"The shipped bundle file {bundle.FileName} does not match its hash; the application's copy is damaged.";
            Log.Error(error);
            throw new InvalidDataException(error);
        }
        lock (_builtinChecked) _builtinChecked.Add(bundle.FileName);
        return path;
    }
}
