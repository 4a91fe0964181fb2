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
