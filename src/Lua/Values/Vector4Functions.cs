/*
 * Offers Lua four-component float vectors with a smaller set of operators: Mul only scales, and
 * there is no Div.
 */
using Engine;
using System.Globalization;
using System.Numerics;

namespace Lua;

[LuaExposed]
public static class Vector4Functions
{
    /// <summary>
    /// w defaults to 0 here, while a quaternion's New defaults it to 1.
    /// </summary>
    public static Vector4 New(float x = 0, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);
    public static Vector4 Zero => Vector4.Zero;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public static Vector4 Sub(Vector4 a, Vector4 b) => a - b;
    public static Vector4 Mul(Vector4 a, float k) => a * k;
    public static Vector4 Mul(float k, Vector4 a) => a * k;
    public static Vector4 Neg(Vector4 a) => -a;
    [LuaExposed] public static bool Equals(Vector4 a, Vector4 b) => a == b;
    [LuaExposed] public static string ToString(Vector4 a) => string.Create(CultureInfo.InvariantCulture, $"({a.X}, {a.Y}, {a.Z}, {a.W})");
    public static float Dot(Vector4 a, Vector4 b) => Vector4.Dot(a, b);
    public static float Magnitude(Vector4 a) => a.Length();
    /// <summary>
    /// Clamping keeps the result between a and b: t = 1.5 counts as 1.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));
}
