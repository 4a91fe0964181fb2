using Engine;

namespace Assets;

// The remote package version: the signed version file and its signature.
public sealed partial class AssetPackage
{
    /// <summary>
    /// Asks the remote services for the version file and its signature, and reads the package
    /// version from it once the signature verifies under the content public key, the file has not
    /// expired and its sequence number is not below that of a version file accepted before. When
    /// that version failed to start the game twice in a row, the operation also names the last
    /// version that started, still in the cache, to go back to
    /// (<see cref="RequestPackageVersionOperation.RollbackVersion"/>).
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
        var history = _history!;
        var started = _startedVersion;
        SignedVersion? found = null;
        SignedVersion? rollback = null;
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
            if (Refusal(found.File, history.HighestSequence, fileName) is { } refusal) return refusal;
            history.Accepted(found.File.Sequence);
            if (history.FailedTwice(found.File.Version))
            {
                if (started is not null && started.File.Version != found.File.Version)
                {
                    history.GiveUp(found.File.Version);
                    rollback = started;
                }
                else
                {
                    Log.Warning($"Version {found.File.Version} of package {PackageName} failed to start the game twice in a row, and no earlier version that started is in the cache; it is tried again.");
                }
            }
            return null;
        }, () =>
        {
            _remoteVersion = found;
            _rollbackVersion = rollback;
            op.PackageVersion = found!.File.Version;
            op.Sequence = found.File.Sequence;
            op.RollbackVersion = rollback?.File.Version ?? "";
        });
        return op;
    }

    /// <summary>Why a verified version file is still refused: expired, or older than one accepted before.</summary>
    static OperationFailure? Refusal(VersionFile file, long highestAccepted, string fileName)
    {
        var now = DateTimeOffset.UtcNow;
        if (file.Expires <= now)
            return new OperationFailure(FailureKind.Expired, $"The version file {fileName} was refused: it expired at {file.ExpiresText} and this device's clock reads {now:yyyy-MM-dd'T'HH:mm:ss'Z'}. The server holds a release that was not signed again in time, or someone keeps this device on an old one (or the device's clock is wrong).");
        if (file.Sequence < highestAccepted)
            return new OperationFailure(FailureKind.Outdated, $"The version file {fileName} was refused: its sequence number {file.Sequence} is below {highestAccepted}, that of a version file this device accepted before. An old release is being served again.");
        return null;
    }
}
