using System.Collections.Concurrent;

namespace Services;

/// <summary>Every request the services received ("GET /path?query"), faulted ones included, in arrival order.</summary>
public sealed class RequestLog
{
    readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>The path and query of each request whose path starts with the prefix.</summary>
    public IReadOnlyList<string> ForPath(string prefix) =>
        _lines.Select(l => l[(l.IndexOf(' ') + 1)..]).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    internal void Add(string method, string pathAndQuery) => _lines.Enqueue(method + " " + pathAndQuery);

    public void Clear() => _lines.Clear();
}
