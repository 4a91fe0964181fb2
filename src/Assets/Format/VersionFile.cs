using System.Text.Json;

namespace Assets;

/// <summary>
/// The version file of a package: the current package version and the size and hash of its
/// manifest, so that the manifest can be checked like every other downloaded file.
/// <code>{ "package": "Game", "version": "3f2a...", "manifestSize": 1234, "manifestHash": "..." }</code>
/// </summary>
public sealed record VersionFile(string Package, string Version, long ManifestSize, string ManifestHash)
{
    public static VersionFile Parse(ReadOnlySpan<byte> json, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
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
            return new VersionFile(package, version, size, hash);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"The version file {fileName} does not parse: {e.Message}", e);
        }
    }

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
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
