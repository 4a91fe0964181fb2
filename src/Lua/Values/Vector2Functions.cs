using Engine;
using System.Globalization;
using System.Numerics;

namespace Lua;

// The functions of the value types' tables (Engine.Vector3 and the rest). Values cross as
// userdata with fields (v.x, c.r); these give them constructors, operators and the usual helpers.
// The operators of the metatables (+, -, *, /, unary -, ==, tostring) are Add, Sub, Mul, Div, Neg,
// Equals and ToString.

[LuaExposed]
public static class Vector2Functions
{
    public static Vector2 New(float x = 0, float y = 0) => new(x, y);
    public static Vector2 Zero => Vector2.Zero;
    public static Vector2 One => Vector2.One;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Mul(Vector2 a, float k) => a * k;
    public static Vector2 Mul(float k, Vector2 a) => a * k;
    public static Vector2 Mul(Vector2 a, Vector2 b) => a * b;
    public static Vector2 Div(Vector2 a, float k) => a / k;
    public static Vector2 Neg(Vector2 a) => -a;
    [LuaExposed] public static bool Equals(Vector2 a, Vector2 b) => a == b;
    [LuaExposed] public static string ToString(Vector2 a) => string.Create(CultureInfo.InvariantCulture, $"({a.X}, {a.Y})");
    public static float Dot(Vector2 a, Vector2 b) => Vector2.Dot(a, b);
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
    public static float Magnitude(Vector2 a) => a.Length();
    public static Vector2 Normalize(Vector2 a) => a == Vector2.Zero ? a : Vector2.Normalize(a);
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0, 1));
}
