using System.Collections.Concurrent;

namespace Services;

/// <summary>Every role report received, accepted or refused, in arrival order.</summary>
public sealed class RoleReportLog
{
    readonly ConcurrentQueue<RoleReport> _reports = new();

    public IReadOnlyList<RoleReport> All => _reports.ToArray();

    /// <summary>The reports whose signature held.</summary>
    public IReadOnlyList<RoleReport> Accepted => _reports.Where(r => r.SignatureValid).ToArray();

    internal void Add(RoleReport report) => _reports.Enqueue(report);

    public void Clear() => _reports.Clear();
}
