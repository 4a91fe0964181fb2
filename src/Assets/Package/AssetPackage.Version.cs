using Engine;

namespace Assets;

// The remote package version: the signed version file and its signature.
public sealed partial class AssetPackage
{
    /// <summary>
    /// Asks the remote services for the version file and its signature, and reads the package
    /// version from it once the signature verifies under the content public key.
    /// </summary>
    /// <param name="appendTimeTicks">Add a time value to the URL so that no cache between here and the server answers.</param>
    /// <param name="timeout">Seconds the whole request may take: the version file and its signature together.</param>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new RequestPackageVersionOperation();
        if (!IsInitialized) return PackageOperation.Finished(op, FailureKind.Other, NotInitialised());
        if (PlayMode == PlayMode.Offline)
        {
            op.PackageVersion = _manifest!.PackageVersion;
            return PackageOperation.Finished(op);
        }
        var fileName = PackageFormat.VersionFileName(PackageName);
        if (_contentKey is not { } key)
            return PackageOperation.Finished(op, FailureKind.Signature, $"The version file {fileName} was not requested: no content signing key is configured (the content public key of this build is empty), so no downloaded content can be trusted.");
        var signatureName = PackageFormat.SignatureFileName(PackageName);
        var remote = _remote!;
        SignedVersion? found = null;
        op.RunInBackground(async () =>
        {
            // One time-out for the request, however many files and servers it takes.
            var limit = TimeSpan.FromSeconds(timeout);
            using var deadline = new CancellationTokenSource(limit);
            var bytes = await ContentHttp.FetchSmallAsync(remote, fileName, appendTimeTicks, limit, deadline.Token).ConfigureAwait(false);
            byte[] signature;
            try
            {
                // The signature changes with the version file: no cache may answer for it either.
                signature = await ContentHttp.FetchSmallAsync(remote, signatureName, appendTimeTicks, limit, deadline.Token).ConfigureAwait(false);
            }
            catch (DownloadException e) when (e.Kind == FailureKind.NotFound)
            {
                return new OperationFailure(FailureKind.Signature, $"The version file {fileName} was refused: it has no signature ({e.Message}).");
            }
            found = SignedVersion.Open(bytes, signature, key, fileName, PackageName);
            return null;
        }, () =>
        {
            _remoteVersion = found;
            op.PackageVersion = found!.File.Version;
        });
        return op;
    }
}
