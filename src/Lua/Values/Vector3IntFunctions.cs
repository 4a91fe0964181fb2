/*
 * Exposes integer 3D vectors to Lua, with scaling by whole numbers only and ToVector3 as the way
 * to float maths.
 */
using Engine;
using System.Numerics;

namespace Lua;

[LuaExposed]
public static class Vector3IntFunctions
{
    /// <summary>
    /// Parts left out are 0: New(4) is (4, 0, 0).
    /// </summary>
    public static Vector3Int New(int x = 0, int y = 0, int z = 0) => new(x, y, z);
    public static Vector3Int Zero => Vector3Int.Zero;
    public static Vector3Int One => Vector3Int.One;
    public static Vector3Int Add(Vector3Int a, Vector3Int b) => a + b;
    public static Vector3Int Sub(Vector3Int a, Vector3Int b) => a - b;
    public static Vector3Int Mul(Vector3Int a, int k) => a * k;
    public static Vector3Int Mul(int k, Vector3Int a) => a * k;
    /// <summary>
    /// Built part by part: (1, -2, 0) becomes (-1, 2, 0).
    /// </summary>
    public static Vector3Int Neg(Vector3Int a) => new(-a.X, -a.Y, -a.Z);
    [LuaExposed] public static bool Equals(Vector3Int a, Vector3Int b) => a == b;
    [LuaExposed] public static string ToString(Vector3Int a) => $"({a.X}, {a.Y}, {a.Z})";
    public static Vector3 ToVector3(Vector3Int a) => a.ToVector3();
}
