/*
 * Exposes integer 2D vectors to Lua with a constructor, arithmetic and a conversion to the float
 * Vector2; there is no Div.
 */
using Engine;
using System.Numerics;

namespace Lua;

[LuaExposed]
public static class Vector2IntFunctions
{
    public static Vector2Int New(int x = 0, int y = 0) => new(x, y);
    public static Vector2Int Zero => Vector2Int.Zero;
    public static Vector2Int One => Vector2Int.One;
    public static Vector2Int Add(Vector2Int a, Vector2Int b) => a + b;
    public static Vector2Int Sub(Vector2Int a, Vector2Int b) => a - b;
    public static Vector2Int Mul(Vector2Int a, int k) => a * k;
    /// <summary>
    /// Covers 3 * v beside v * 3; k is an integer in both.
    /// </summary>
    public static Vector2Int Mul(int k, Vector2Int a) => a * k;
    /// <summary>
    /// Negates each part: (2, -5) becomes (-2, 5).
    /// </summary>
    public static Vector2Int Neg(Vector2Int a) => new(-a.X, -a.Y);
    [LuaExposed] public static bool Equals(Vector2Int a, Vector2Int b) => a == b;
    [LuaExposed] public static string ToString(Vector2Int a) => $"({a.X}, {a.Y})";
    public static Vector2 ToVector2(Vector2Int a) => a.ToVector2();
}
