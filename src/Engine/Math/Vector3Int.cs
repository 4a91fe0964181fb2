/*
 * Does component-wise arithmetic on integer triples, returning new values, and converts them to
 * float vectors.
 */
using System.Numerics;

namespace Engine;

/// <summary>A 3-vector of integers.</summary>
public record struct Vector3Int(int X, int Y, int Z)
{
    public static Vector3Int Zero => default;
    public static Vector3Int One => new(1, 1, 1);
    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3Int operator *(Vector3Int a, int k) => new(a.X * k, a.Y * k, a.Z * k);
    /// <summary>
    /// Components beyond 16,777,216 in size may be rounded, as float cannot hold every larger
    /// integer.
    /// </summary>
    public readonly Vector3 ToVector3() => new(X, Y, Z);
}
