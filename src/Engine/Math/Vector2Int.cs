/*
 * Adds, subtracts and scales integer pairs component by component, each operator returning a new
 * value and leaving its operands unchanged.
 */
using System.Numerics;

namespace Engine;

/// <summary>A 2-vector of integers (grid cells, block indices).</summary>
public record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Zero => default;
    public static Vector2Int One => new(1, 1);
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.X * k, a.Y * k);
    public readonly Vector2 ToVector2() => new(X, Y);
    /// <summary>
    /// (3, -4) gives 7; Math.Abs throws OverflowException for int.MinValue.
    /// </summary>
    public readonly int ManhattanLength => Math.Abs(X) + Math.Abs(Y);
}
