using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The one place where the engine's conventions meet raylib's. The engine's world is
/// left-handed (x right, y up, z forward); raylib's is right-handed (z towards the viewer).
/// Screen space needs nothing here: the engine's input and its <see cref="ICanvas"/> both use
/// the window's pixels from the top-left, y down, which is raylib's own screen space.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>An engine world point in raylib's world.</summary>
    public static Vector3 WorldToRaylib(Vector3 enginePoint) => new(enginePoint.X, enginePoint.Y, -enginePoint.Z);

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
