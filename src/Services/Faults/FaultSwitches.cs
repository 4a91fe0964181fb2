namespace Services;

/// <summary>
/// Faults by path. A pattern is an exact request path ("/api/getIosVersion/48/x"), a prefix
/// ending in "*" ("/content/*"), or a file name matched at the end of the path ("*/data.bundle").
/// The most recently set matching rule wins. Thread-safe.
/// </summary>
public sealed class FaultSwitches
{
    readonly object _lock = new();
    readonly List<(string Pattern, Fault Fault)> _rules = new();

    public void Set(string pattern, Fault fault)
    {
        lock (_lock)
        {
            _rules.RemoveAll(r => r.Pattern == pattern);
            _rules.Add((pattern, fault));
        }
    }

    public void Clear(string pattern)
    {
        lock (_lock) _rules.RemoveAll(r => r.Pattern == pattern);
    }

    public void ClearAll()
    {
        lock (_lock) _rules.Clear();
    }

    public IReadOnlyList<(string Pattern, Fault Fault)> Rules
    {
        get { lock (_lock) return _rules.ToList(); }
    }

    public Fault? Match(string path)
    {
        lock (_lock)
        {
            for (int i = _rules.Count - 1; i >= 0; i--)
                if (Matches(_rules[i].Pattern, path)) return _rules[i].Fault;
            return null;
        }
    }

    static bool Matches(string pattern, string path)
    {
        if (pattern.StartsWith('*')) return path.EndsWith(pattern[1..], StringComparison.Ordinal);
        if (pattern.EndsWith('*')) return path.StartsWith(pattern[..^1], StringComparison.Ordinal);
        return string.Equals(pattern, path, StringComparison.Ordinal);
    }
}
