using System.Numerics;

namespace Engine;

/// <summary>
/// The result of <see cref="NavigationWorld.CalculatePath"/>: the corners of a path, the first
/// at the start and the last at the goal (or, for a partial path, at the reachable point
/// nearest it). Keep one path object and calculate into it again: its corner buffer only
/// grows, so repeated queries allocate nothing.
/// </summary>
public sealed class NavigationPath
{
    Vector3[] _corners = new Vector3[16];

    public NavigationPathStatus Status { get; private set; } = NavigationPathStatus.Invalid;

    public int CornerCount { get; private set; }

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Copies as many corners as fit, from the first on, and returns how many were copied.</summary>
    public int CopyCorners(Span<Vector3> into)
    {
        int count = Math.Min(into.Length, CornerCount);
        _corners.AsSpan(0, count).CopyTo(into);
        return count;
    }

    /// <inheritdoc cref="CopyCorners(Span{Vector3})"/>
    public int CopyCorners(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        return CopyCorners(into.AsSpan());
    }

    /// <summary>Forgets the corners; the path is invalid until the next calculation.</summary>
    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavigationPathStatus.Invalid;
    }

    internal void Finish(NavigationPathStatus status) => Status = status;

    /// <summary>Adds a corner unless it repeats the last one.</summary>
    internal void AddCorner(Vector3 corner)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], corner) < 1e-10f) return;
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }

    /// <summary>Adds the final corner even when it repeats the last one, so a path always has a start and an end.</summary>
    internal void AddEnd(Vector3 end)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        if (CornerCount > 1 && Vector3.DistanceSquared(_corners[CornerCount - 1], end) < 1e-10f) _corners[CornerCount - 1] = end;
        else _corners[CornerCount++] = end;
    }

    public override string ToString() => $"{Status} path of {CornerCount} corners";
}
