using System.Diagnostics;

namespace Engine;

/// <summary>
/// Named samples: <see cref="BeginSample"/> and <see cref="EndSample"/> bracket work (they nest);
/// each name keeps its total time and count until <see cref="Clear"/>, for scripts and overlays.
/// Main thread only.
/// </summary>
[LuaExposed]
public static class Profiler
{
    sealed class Totals
    {
        public long Ticks;
        public int Count;
    }

    static readonly Dictionary<string, Totals> s_totals = new(StringComparer.Ordinal);
    static readonly Stack<(Totals Totals, long Start)> s_open = new();

    /// <summary>When off, samples cost nothing and record nothing.</summary>
    public static bool Enabled { get; set; } = true;

    public static void BeginSample(string name)
    {
        if (!Enabled) return;
        ArgumentNullException.ThrowIfNull(name);
        if (!s_totals.TryGetValue(name, out var totals)) s_totals[name] = totals = new Totals();
        s_open.Push((totals, Stopwatch.GetTimestamp()));
    }

    /// <summary>Ends the innermost open sample; an end without a begin is ignored.</summary>
    public static void EndSample()
    {
        if (s_open.Count == 0) return;
        var (totals, start) = s_open.Pop();
        totals.Ticks += Stopwatch.GetTimestamp() - start;
        totals.Count++;
    }

    /// <summary>Total milliseconds of the closed samples of that name.</summary>
    public static double GetTotalMilliseconds(string name) =>
        s_totals.TryGetValue(name, out var t) ? t.Ticks * 1000.0 / Stopwatch.Frequency : 0;

    public static int GetSampleCount(string name) => s_totals.TryGetValue(name, out var t) ? t.Count : 0;

    /// <summary>Every sample name with its totals, longest first ("name: 1.234 ms (5)" lines).</summary>
    public static string Report() => string.Join("\n", s_totals
        .OrderByDescending(p => p.Value.Ticks)
        .Select(p => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.Key}: {p.Value.Ticks * 1000.0 / Stopwatch.Frequency:F3} ms ({p.Value.Count})")));

    public static void Clear()
    {
        s_totals.Clear();
        s_open.Clear();
    }

    [ProcessReset]
    internal static void Reset()
    {
        Clear();
        Enabled = true;
    }
}
