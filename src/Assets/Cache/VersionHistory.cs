using System.Text.Json;
using Engine;

namespace Assets;

/// <summary>
/// What a device remembers of the versions of a package, in "packages/{package}/history.json":
/// the highest sequence number of a version file it accepted (an older one is a replay), the
/// last version that started the game, and the starts of the version being tried that did not
/// reach the game. A version that failed to start twice in a row is given up for the last one
/// that started, while that one is still in the cache. Thread-safe; every change is written at
/// once, through a temporary file.
/// <code>{ "highestSequence": 1766577600, "started": "3f2a...", "trying": "9c41...", "failedStarts": 1, "failed": ["77ab..."] }</code>
/// </summary>
internal sealed class VersionHistory
{
    public const string FileName = "history.json";

    /// <summary>Versions given up are remembered up to this many, the newest last.</summary>
    const int MaxFailed = 8;

    readonly object _lock = new();
    readonly PackageCache? _cache;
    readonly string? _path;
    long _highestSequence;
    string? _started;
    string? _trying;
    int _failedStarts;
    readonly List<string> _failed = new();

    VersionHistory(PackageCache? cache)
    {
        _cache = cache;
        _path = cache is null ? null : Path.Combine(cache.Root, FileName);
    }

    /// <summary>The history of the cache's package; one that cannot be read starts empty (with a warning).</summary>
    public static VersionHistory Load(PackageCache cache)
    {
        var history = new VersionHistory(cache);
        var path = history._path!;
        if (!File.Exists(path)) return history;
        try
        {
            history.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The version history {path} could not be read ({e.Message}); it starts again from the saved versions.");
        }
        return history;
    }

    /// <summary>Reads a history file's bytes, for tools and tests; nothing is written.</summary>
    internal static VersionHistory Parse(ReadOnlySpan<byte> json)
    {
        var history = new VersionHistory(null);
        history.Read(json);
        return history;
    }

    public long HighestSequence { get { lock (_lock) return _highestSequence; } }

    public string? Started { get { lock (_lock) return _started; } }

    public string? Trying { get { lock (_lock) return _trying; } }

    public int FailedStarts { get { lock (_lock) return _failedStarts; } }

    /// <summary>Whether the version failed to start the game twice in a row, now or before it was given up.</summary>
    public bool FailedTwice(string version)
    {
        lock (_lock) return (_trying == version && _failedStarts >= 2) || _failed.Contains(version);
    }

    /// <summary>Raises the highest accepted sequence number (a lower one never lowers it).</summary>
    public void Accepted(long sequence)
    {
        lock (_lock)
        {
            if (sequence <= _highestSequence) return;
            _highestSequence = sequence;
            SaveLocked();
        }
    }

    /// <summary>A start of the game with this version begins; it counts as failed until <see cref="StartSucceeded"/>.</summary>
    public int StartBegins(string version)
    {
        lock (_lock)
        {
            _failedStarts = _trying == version ? _failedStarts + 1 : 1;
            _trying = version;
            SaveLocked();
            return _failedStarts;
        }
    }

    /// <summary>The game started with this version: it is the one to go back to from now on.</summary>
    public void StartSucceeded(string version)
    {
        lock (_lock)
        {
            if (_started == version && _trying is null && !_failed.Contains(version)) return;
            _started = version;
            _trying = null;
            _failedStarts = 0;
            _failed.Remove(version);
            SaveLocked();
        }
    }

    /// <summary>The version is given up for an earlier one; it stays given up while the server offers it.</summary>
    public void GiveUp(string version)
    {
        lock (_lock)
        {
            if (_failed.Contains(version)) return;
            _failed.Add(version);
            if (_failed.Count > MaxFailed) _failed.RemoveAt(0);
            SaveLocked();
        }
    }

    void Read(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            _highestSequence = root.TryGetProperty("highestSequence", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt64(out var n) && n > 0 ? n : 0;
            _started = VersionOrNull(root, "started");
            _trying = VersionOrNull(root, "trying");
            _failedStarts = _trying is not null && root.TryGetProperty("failedStarts", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var c) && c > 0 ? c : 0;
            if (root.TryGetProperty("failed", out var failed) && failed.ValueKind == JsonValueKind.Array)
                foreach (var item in failed.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.String && item.GetString() is { } v && SafeFileName.IsValid(v) && !_failed.Contains(v) && _failed.Count < MaxFailed) _failed.Add(v);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    static string? VersionOrNull(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && SafeFileName.IsValid(v.GetString()) ? v.GetString() : null;

    void SaveLocked()
    {
        if (_cache is null) return;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("highestSequence", _highestSequence);
            if (_started is not null) w.WriteString("started", _started);
            if (_trying is not null)
            {
                w.WriteString("trying", _trying);
                w.WriteNumber("failedStarts", _failedStarts);
            }
            w.WriteStartArray("failed");
            foreach (var v in _failed) w.WriteStringValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        try
        {
            _cache.WriteAtomically(_path!, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory for this run; the saved version files keep the accepted sequence as a floor.
            Log.Warning($"The version history {_path} could not be written ({e.Message}).");
        }
    }
}
