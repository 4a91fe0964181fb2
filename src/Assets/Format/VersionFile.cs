using System.Globalization;
using System.Text.Json;

namespace Assets;

/// <summary>
/// The version file of a package: the current package version and the size and hash of its
/// manifest, so that the manifest can be checked like every other downloaded file; and, under the
/// same signature, a sequence number that rises with every signing and the time after which the
/// file is no longer accepted. A host refuses a file older than one it already accepted (someone
/// serving an old release again) and one past its expiry (someone keeping the host on an old
/// release by withholding the new ones).
/// <code>{ "package": "Game", "version": "3f2a...", "manifestSize": 1234, "manifestHash": "...",
///   "sequence": 1766577600, "expires": "2027-01-23T12:00:00Z" }</code>
/// </summary>
public sealed record VersionFile(string Package, string Version, long ManifestSize, string ManifestHash, long Sequence, DateTimeOffset Expires)
{
    /// <summary>
    /// Reads a version file. One signed without a sequence number and an expiry (by a packer from
    /// before both existed) is refused, unless <paramref name="allowUnsequenced"/> is set for a tool
    /// that signs it again: such a file could be replayed for ever.
    /// </summary>
    public static VersionFile Parse(ReadOnlySpan<byte> json, string fileName, bool allowUnsequenced = false)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            var package = Json.RequiredString(root, "package");
            var version = Json.RequiredString(root, "version");
            if (!SafeFileName.IsValid(version) || version.Length > 64)
                throw new InvalidDataException($"\"{version}\" is not a valid package version");
            var size = Json.RequiredLong(root, "manifestSize");
            var hash = Json.RequiredString(root, "manifestHash");
            if (size < 0) throw new InvalidDataException("\"manifestSize\" is negative");
            if (!ContentHash.IsWellFormed(hash)) throw new InvalidDataException("\"manifestHash\" is not a SHA-256 hex string");
            bool hasSequence = root.TryGetProperty("sequence", out _), hasExpiry = root.TryGetProperty("expires", out _);
            if (!hasSequence && !hasExpiry && allowUnsequenced) return new VersionFile(package, version, size, hash, 0, DateTimeOffset.MaxValue);
            if (!hasSequence || !hasExpiry)
                throw new InvalidDataException("it carries no sequence number and expiry time under its signature (it was signed by an older packer); sign it again with the packer's --resign");
            var sequence = Json.RequiredLong(root, "sequence");
            if (sequence < 1) throw new InvalidDataException("\"sequence\" is not a positive number");
            var expiresText = Json.RequiredString(root, "expires");
            if (!DateTimeOffset.TryParseExact(expiresText, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var expires))
                throw new InvalidDataException($"\"expires\" is not a UTC time such as 2027-01-23T12:00:00Z: \"{expiresText}\"");
            return new VersionFile(package, version, size, hash, sequence, expires);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"The version file {fileName} does not parse: {e.Message}", e);
        }
    }

    /// <summary>Whether two files name the same content (package, version and manifest), whatever their sequence and expiry.</summary>
    public bool SameContent(VersionFile other) =>
        Package == other.Package && Version == other.Version && ManifestSize == other.ManifestSize && ManifestHash == other.ManifestHash;

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("package", Package);
            w.WriteString("version", Version);
            w.WriteNumber("manifestSize", ManifestSize);
            w.WriteString("manifestHash", ManifestHash);
            w.WriteNumber("sequence", Sequence);
            w.WriteString("expires", ExpiresText);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The expiry as the file writes it: UTC, to the second.</summary>
    public string ExpiresText => Expires.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
