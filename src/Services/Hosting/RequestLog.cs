using System.Collections.Concurrent;

namespace Services;

/// <summary>One request the services received: what was asked, and (once answered) what was sent.</summary>
public sealed class LoggedRequest(string method, string pathAndQuery, string? range)
{
    public string Method { get; } = method;

    public string PathAndQuery { get; } = pathAndQuery;

    /// <summary>The request's Range header ("bytes=1000-"), or null.</summary>
    public string? Range { get; } = range;

    /// <summary>The answer's status; 0 until the answer has ended.</summary>
    public int Status { get; internal set; }

    /// <summary>Bytes of the body the server sent (content requests; 0 for the others).</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    internal long _bytesSent;

    /// <summary>The first byte a range request asked for ("bytes=N-"), or null for a request of the whole file.</summary>
    public long? RangeStart =>
        Range is { } r && r.StartsWith("bytes=", StringComparison.Ordinal) && r.IndexOf('-') is int dash and > 6
        && long.TryParse(r.AsSpan(6, dash - 6), out var start) ? start : null;

    public override string ToString() => Method + " " + PathAndQuery;
}

/// <summary>Every request the services received ("GET /path?query"), faulted ones included, in arrival order.</summary>
public sealed class RequestLog
{
    readonly ConcurrentQueue<LoggedRequest> _entries = new();

    public IReadOnlyList<string> Lines => _entries.Select(e => e.ToString()).ToArray();

    /// <summary>Every request with its range, status and the bytes sent.</summary>
    public IReadOnlyList<LoggedRequest> Entries => _entries.ToArray();

    /// <summary>The path and query of each request whose path starts with the prefix.</summary>
    public IReadOnlyList<string> ForPath(string prefix) =>
        _entries.Select(e => e.PathAndQuery).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    internal LoggedRequest Add(string method, string pathAndQuery, string? range)
    {
        var entry = new LoggedRequest(method, pathAndQuery, range);
        _entries.Enqueue(entry);
        return entry;
    }

    public void Clear() => _entries.Clear();

    static readonly string[] s_secretParameters = ["sig", "openkey", "signature", "token"];

    /// <summary>A query as a log line may show it: the values of signatures and session keys become "***".</summary>
    public static string Masked(string? query)
    {
        if (string.IsNullOrEmpty(query)) return "";
        var items = query.TrimStart('?').Split('&');
        for (int i = 0; i < items.Length; i++)
        {
            int eq = items[i].IndexOf('=');
            var name = eq < 0 ? items[i] : items[i][..eq];
            if (eq >= 0 && s_secretParameters.Contains(Uri.UnescapeDataString(name), StringComparer.OrdinalIgnoreCase)) items[i] = name + "=***";
        }
        return "?" + string.Join("&", items);
    }
}
