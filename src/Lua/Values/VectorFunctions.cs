/*
 * Defines the Lua-facing functions of the engine's value types, one static class per type. The
 * classes hold no state: each method works out its result from its arguments, mostly by forwarding
 * to System.Numerics or Engine. Operators are tied to Lua by method name, so renaming Add or Neg
 * would detach the operator, and the overloads of Mul cover the operand orders and kinds. Float
 * vectors and quaternions clamp the interpolation factor here, while colours pass it on; the
 * integer vectors convert to float vectors for anything finer.
 */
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
    /// <summary>
    /// Lua may put the number on either side of *, so 2 * v needs its own overload, which reuses v
    /// * 2.
    /// </summary>
    public static Vector2 Mul(float k, Vector2 a) => a * k;
    /// <summary>
    /// Multiplies matching parts, unlike Dot: (2, 3) and (4, 5) give (8, 15), where Dot gives 23.
    /// </summary>
    public static Vector2 Mul(Vector2 a, Vector2 b) => a * b;
    public static Vector2 Div(Vector2 a, float k) => a / k;
    public static Vector2 Neg(Vector2 a) => -a;
    [LuaExposed] public static bool Equals(Vector2 a, Vector2 b) => a == b;
    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on every machine; a comma would run
    /// into the one between the parts.
    /// </summary>
    [LuaExposed] public static string ToString(Vector2 a) => string.Create(CultureInfo.InvariantCulture, $"({a.X}, {a.Y})");
    public static float Dot(Vector2 a, Vector2 b) => Vector2.Dot(a, b);
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
    public static float Magnitude(Vector2 a) => a.Length();
    /// <summary>
    /// Returns zero unchanged, since dividing by a length of 0 would give NaN; (3, 4) becomes (0.6,
    /// 0.8).
    /// </summary>
    public static Vector2 Normalize(Vector2 a) => a == Vector2.Zero ? a : Vector2.Normalize(a);
    /// <summary>
    /// The factor is held to 0..1, so t = -0.5 gives a and nothing is extrapolated.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0, 1));
}

[LuaExposed]
public static class Vector3Functions
{
    public static Vector3 New(float x = 0, float y = 0, float z = 0) => new(x, y, z);
    public static Vector3 Zero => Vector3.Zero;
    public static Vector3 One => Vector3.One;
    /// <summary>
    /// The directions come from Engine's Axes, so scripts share the engine's axis convention.
    /// </summary>
    public static Vector3 Up => Axes.Up;
    public static Vector3 Forward => Axes.Forward;
    public static Vector3 Right => Axes.Right;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Mul(Vector3 a, float k) => a * k;
    public static Vector3 Mul(float k, Vector3 a) => a * k;
    public static Vector3 Mul(Vector3 a, Vector3 b) => a * b;
    public static Vector3 Div(Vector3 a, float k) => a / k;
    public static Vector3 Neg(Vector3 a) => -a;
    /// <summary>
    /// Exact comparison with no tolerance: results of float arithmetic that differ in the last bit
    /// are unequal.
    /// </summary>
    [LuaExposed] public static bool Equals(Vector3 a, Vector3 b) => a == b;
    [LuaExposed] public static string ToString(Vector3 a) => string.Create(CultureInfo.InvariantCulture, $"({a.X}, {a.Y}, {a.Z})");
    public static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
    public static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static float Magnitude(Vector3 a) => a.Length();
    /// <summary>
    /// Enough for comparing lengths against a squared limit: a length under 5 means a result under
    /// 25.
    /// </summary>
    public static float SqrMagnitude(Vector3 a) => a.LengthSquared();
    public static Vector3 Normalize(Vector3 a) => a == Vector3.Zero ? a : Vector3.Normalize(a);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0, 1));
}

[LuaExposed]
public static class Vector4Functions
{
    public static Vector4 New(float x = 0, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);
    public static Vector4 Zero => Vector4.Zero;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public static Vector4 Sub(Vector4 a, Vector4 b) => a - b;
    /// <summary>
    /// Only scaling is offered for this type; a product of two Vector4 values has no overload.
    /// </summary>
    public static Vector4 Mul(Vector4 a, float k) => a * k;
    public static Vector4 Mul(float k, Vector4 a) => a * k;
    public static Vector4 Neg(Vector4 a) => -a;
    [LuaExposed] public static bool Equals(Vector4 a, Vector4 b) => a == b;
    [LuaExposed] public static string ToString(Vector4 a) => string.Create(CultureInfo.InvariantCulture, $"({a.X}, {a.Y}, {a.Z}, {a.W})");
    public static float Dot(Vector4 a, Vector4 b) => Vector4.Dot(a, b);
    /// <summary>
    /// Counts w as well: (1, 1, 1, 1) has length 2.
    /// </summary>
    public static float Magnitude(Vector4 a) => a.Length();
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));
}

[LuaExposed]
public static class QuaternionFunctions
{
    /// <summary>
    /// w defaults to 1, so New() is the identity rotation and not an all-zero quaternion.
    /// </summary>
    public static Quaternion New(float x = 0, float y = 0, float z = 0, float w = 1) => new(x, y, z, w);
    public static Quaternion Identity => Quaternion.Identity;
    /// <summary>The rotation of Euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion Euler(float x, float y, float z) => EulerAngles.ToQuaternion(x, y, z);
    public static Vector3 ToEuler(Quaternion q) => EulerAngles.FromQuaternion(q);
    /// <summary>
    /// Composes rotations from right to left: for unit quaternions, Mul(Mul(a, b), v) equals Mul(a,
    /// Mul(b, v)) up to rounding.
    /// </summary>
    public static Quaternion Mul(Quaternion a, Quaternion b) => a * b;
    public static Vector3 Mul(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);
    /// <summary>
    /// Turns along the shorter arc, with t held to 0..1.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0, 1));
    /// <summary>
    /// The up direction is fixed to Axes.Up; a script chooses only the forward one.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward) => EulerAngles.LookRotation(forward, Axes.Up);
    [LuaExposed] public static bool Equals(Quaternion a, Quaternion b) => a == b;
    [LuaExposed] public static string ToString(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X}, {q.Y}, {q.Z}, {q.W})");
}

[LuaExposed]
public static class ColorFunctions
{
    public static Color New(float r = 0, float g = 0, float b = 0, float a = 1) => new(r, g, b, a);
    public static Color White => Color.White;
    public static Color Black => Color.Black;
    public static Color Clear => Color.Clear;
    public static Color Red => Color.Red;
    public static Color Green => Color.Green;
    public static Color Blue => Color.Blue;
    public static Color Yellow => Color.Yellow;
    public static Color Gray => Color.Gray;
    public static Color Add(Color a, Color b) => a + b;
    public static Color Mul(Color a, Color b) => a * b;
    public static Color Mul(Color a, float k) => a * k;
    public static Color Mul(float k, Color a) => a * k;
    /// <summary>
    /// No clamp here, so a factor outside 0..1 reaches Color.Lerp as it is.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    /// <summary>"#RRGGBB" or "#RRGGBBAA": returns whether it parsed, and the colour (white when not).</summary>
    public static bool TryParseHtml(string? text, out Color color) => Color.TryParseHtml(text, out color);
    [LuaExposed] public static bool Equals(Color a, Color b) => a == b;
    [LuaExposed] public static string ToString(Color c) => c.ToString();
}

[LuaExposed]
public static class Vector2IntFunctions
{
    public static Vector2Int New(int x = 0, int y = 0) => new(x, y);
    public static Vector2Int Zero => Vector2Int.Zero;
    public static Vector2Int One => Vector2Int.One;
    public static Vector2Int Add(Vector2Int a, Vector2Int b) => a + b;
    public static Vector2Int Sub(Vector2Int a, Vector2Int b) => a - b;
    public static Vector2Int Mul(Vector2Int a, int k) => a * k;
    public static Vector2Int Mul(int k, Vector2Int a) => a * k;
    /// <summary>
    /// Builds the negation from both parts; int.MinValue has no positive counterpart and stays
    /// itself under unchecked arithmetic.
    /// </summary>
    public static Vector2Int Neg(Vector2Int a) => new(-a.X, -a.Y);
    [LuaExposed] public static bool Equals(Vector2Int a, Vector2Int b) => a == b;
    [LuaExposed] public static string ToString(Vector2Int a) => $"({a.X}, {a.Y})";
    /// <summary>
    /// Floats hold every whole number exactly only up to 2^24, so larger coordinates may be
    /// rounded.
    /// </summary>
    public static Vector2 ToVector2(Vector2Int a) => a.ToVector2();
}

[LuaExposed]
public static class Vector3IntFunctions
{
    public static Vector3Int New(int x = 0, int y = 0, int z = 0) => new(x, y, z);
    public static Vector3Int Zero => Vector3Int.Zero;
    public static Vector3Int One => Vector3Int.One;
    public static Vector3Int Add(Vector3Int a, Vector3Int b) => a + b;
    public static Vector3Int Sub(Vector3Int a, Vector3Int b) => a - b;
    public static Vector3Int Mul(Vector3Int a, int k) => a * k;
    public static Vector3Int Mul(int k, Vector3Int a) => a * k;
    public static Vector3Int Neg(Vector3Int a) => new(-a.X, -a.Y, -a.Z);
    [LuaExposed] public static bool Equals(Vector3Int a, Vector3Int b) => a == b;
    [LuaExposed] public static string ToString(Vector3Int a) => $"({a.X}, {a.Y}, {a.Z})";
    /// <summary>
    /// The way from integer values to Vector3 helpers such as Normalize and Lerp, which this class
    /// lacks.
    /// </summary>
    public static Vector3 ToVector3(Vector3Int a) => a.ToVector3();
}
