/*
 * Carries the outcome of a build as plain data and words it for the console. The totals are worked
 * out from the bundle list on each call, so they always agree with it, and ToString builds the
 * whole report from them.
 */
using System.Text;
using Assets;

namespace Tools;

/// <summary>What a build produced, and what changed since the build it replaced.</summary>
public sealed record PackSummary(
    string Package,
    string PackageVersion,
    string? PreviousVersion,
    int ResourceVersion,
    IReadOnlyList<string> OutputFolders,
    IReadOnlyList<BundleSummary> Bundles,
    IReadOnlyList<string> RemovedBundles,
    int ScriptCount,
    string? SigningPublicKey = null,
    long Sequence = 0,
    DateTimeOffset Expires = default)
{
    /// <summary>Whether the version file was signed (hosts accept nothing else).</summary>
    public bool Signed => SigningPublicKey is not null;

    /// <summary>
    /// Removed bundles are known by name only and add nothing here.
    /// </summary>
    public long TotalBytes => Bundles.Sum(b => b.Size);

    /// <summary>What a device holding the previous build downloads.</summary>
    public long ChangedBytes => Bundles.Where(b => b.Change != BundleChange.Unchanged).Sum(b => b.Size);

    /// <summary>
    /// False on a first build, where PreviousVersion is null.
    /// </summary>
    public bool NothingChanged => PreviousVersion == PackageVersion;

    /// <summary>
    /// Replaces the text a record would generate. Each line ends with a line break, so a caller
    /// prints the result with Write, not WriteLine.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Package {Package} version {PackageVersion} (resource version {ResourceVersion}): {Bundles.Count} bundles, {TotalBytes:N0} bytes, {ScriptCount} scripts.");
        foreach (var b in Bundles)
            sb.AppendLine($"  {b.Change.ToString().ToLowerInvariant(),-9} {b.Name,-16} {b.FileName,-40} {b.Size,12:N0} bytes  {PackageManifest.LoadMethodName(b.LoadMethod),-10} {b.AssetCount} assets");
        foreach (var r in RemovedBundles) sb.AppendLine($"  removed   {r}");
        // The null test comes first because the two later wordings both print PreviousVersion.
        // Added and changed bundles are counted apart, but ChangedBytes covers both.
        sb.AppendLine(PreviousVersion is null ? "First build into this folder."
            : NothingChanged ? $"Nothing changed since version {PreviousVersion}."
            : $"Since version {PreviousVersion}: {Bundles.Count(b => b.Change == BundleChange.Changed)} changed, {Bundles.Count(b => b.Change == BundleChange.Added)} added, {RemovedBundles.Count} removed; {ChangedBytes:N0} bytes to download.");
        sb.AppendLine(Signed ? $"Version file signed by the key whose public key is {SigningPublicKey}"
            : "UNSIGNED: no signature was written, and hosts refuse this content until it is built with --signing-key.");
        sb.AppendLine($"Sequence number {Sequence}; hosts accept it until {Expires.UtcDateTime:yyyy-MM-dd HH:mm} UTC (sign it again before then, with --resign).");
        foreach (var o in OutputFolders) sb.AppendLine($"Written to {o}");
        return sb.ToString();
    }
}
