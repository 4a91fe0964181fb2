using Engine;

namespace Assets;

// Starts of the game with each version: a version that does not start is given up for the last one that did.
public sealed partial class AssetPackage
{
    /// <summary>
    /// The game is about to start with the active version (host mode). The start counts as
    /// failed until <see cref="ReportGameStarted"/>, so one that never gets there (the program
    /// crashes or is killed) is counted too. The version's signed file is kept beside its manifest,
    /// to go back to once it has started. Returns the failed starts of this version in a row,
    /// this one included.
    /// </summary>
    public int ReportGameStarting()
    {
        if (_history is null || _cache is null || _manifestVersion is not { } version) return 0;
        var name = version.File.Version;
        try
        {
            var versionPath = SafeFileName.PathInside(_cache.ManifestsFolder, PackageFormat.KeptVersionFileName(PackageName, name));
            if (!File.Exists(versionPath))
            {
                _cache.WriteAtomically(SafeFileName.PathInside(_cache.ManifestsFolder, PackageFormat.KeptSignatureFileName(PackageName, name)), version.Signature);
                _cache.WriteAtomically(versionPath, version.Bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The version file of version {name} could not be kept in the cache ({e.Message}); the game cannot go back to this version later.");
        }
        return _history.StartBegins(name);
    }

    /// <summary>The game started with the active version: from now on it is the version to go back to.</summary>
    public void ReportGameStarted()
    {
        if (_history is null || _manifestVersion is not { } version) return;
        _history.StartSucceeded(version.File.Version);
        _startedVersion = version;
    }

    /// <summary>The game failed to start with the active version (its start was already counted).</summary>
    public void ReportGameStartFailed(string reason)
    {
        if (_history is null || _manifestVersion is not { } version) return;
        var count = _history.Trying == version.File.Version ? _history.FailedStarts : 1;
        Log.Warning($"Version {version.File.Version} of package {PackageName} failed to start the game ({reason}); {count} failed start{(count == 1 ? "" : "s")} in a row."
            + (count >= 2 ? " The next start goes back to the last version that started, when it is still in the cache." : ""));
    }

    /// <summary>The last version that started the game, kept in the cache; empty when there is none.</summary>
    public string StartedVersion => _startedVersion?.File.Version ?? "";
}
