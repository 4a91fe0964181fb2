/*
 * Supplies Lua's 3D float vectors with a constructor, engine axes, operators and geometry helpers,
 * each working only from its arguments.
 */
using Engine;
using System.Globalization;
using System.Numerics;

namespace Lua;

[LuaExposed]
public static class Vector3Functions
{
    public static Vector3 New(float x = 0, float y = 0, float z = 0) => new(x, y, z);
    public static Vector3 Zero => Vector3.Zero;
    public static Vector3 One => Vector3.One;
    public static Vector3 Up => Axes.Up;
    public static Vector3 Forward => Axes.Forward;
    public static Vector3 Right => Axes.Right;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Mul(Vector3 a, float k) => a * k;
    public static Vector3 Mul(float k, Vector3 a) => a * k;
    public static Vector3 Mul(Vector3 a, Vector3 b) => a * b;
    /// <summary>
    /// Float division by zero gives infinities or NaN and does not throw.
    /// </summary>
    public static Vector3 Div(Vector3 a, float k) => a / k;
    public static Vector3 Neg(Vector3 a) => -a;
    [LuaExposed] public static bool Equals(Vector3 a, Vector3 b) => a == b;
    [LuaExposed] public static string ToString(Vector3 a) => string.Create(CultureInfo.InvariantCulture, $"({a.X}, {a.Y}, {a.Z})");
    public static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
    /// <summary>
    /// Swapping the arguments flips the sign: (1, 0, 0) cross (0, 1, 0) is (0, 0, 1).
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static float Magnitude(Vector3 a) => a.Length();
    /// <summary>
    /// Skips the square root: (1, 2, 2) gives 9, where Magnitude gives 3.
    /// </summary>
    public static float SqrMagnitude(Vector3 a) => a.LengthSquared();
    /// <summary>
    /// A zero vector has no direction and dividing by its length would give NaN, so it is returned
    /// as is.
    /// </summary>
    public static Vector3 Normalize(Vector3 a) => a == Vector3.Zero ? a : Vector3.Normalize(a);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0, 1));
}
