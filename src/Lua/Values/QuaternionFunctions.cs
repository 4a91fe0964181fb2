/*
 * Gives Lua the construction, composition and conversion of rotations, through System.Numerics and
 * Engine's EulerAngles.
 */
using Engine;
using System.Globalization;
using System.Numerics;

namespace Lua;

[LuaExposed]
public static class QuaternionFunctions
{
    public static Quaternion New(float x = 0, float y = 0, float z = 0, float w = 1) => new(x, y, z, w);
    public static Quaternion Identity => Quaternion.Identity;
    /// <summary>The rotation of Euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion Euler(float x, float y, float z) => EulerAngles.ToQuaternion(x, y, z);
    public static Vector3 ToEuler(Quaternion q) => EulerAngles.FromQuaternion(q);
    /// <summary>
    /// Order matters: the product turns by b first, then by a.
    /// </summary>
    public static Quaternion Mul(Quaternion a, Quaternion b) => a * b;
    /// <summary>
    /// Transform takes the vector first, so the arguments swap; the result is v rotated by q.
    /// </summary>
    public static Vector3 Mul(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0, 1));
    public static Quaternion LookRotation(Vector3 forward) => EulerAngles.LookRotation(forward, Axes.Up);
    /// <summary>
    /// Compares components exactly: q and -q are the same rotation yet unequal.
    /// </summary>
    [LuaExposed] public static bool Equals(Quaternion a, Quaternion b) => a == b;
    [LuaExposed] public static string ToString(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X}, {q.Y}, {q.Z}, {q.W})");
}
