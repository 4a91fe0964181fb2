using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The one place where the engine's conventions meet raylib's. The engine's screen positions
/// are pixels from the bottom-left, y up; raylib's from the top-left, y down. The engine's
/// world is left-handed (x right, y up, z forward); raylib's is right-handed (z towards the
/// viewer). Screen drawing (<see cref="ICanvas"/>) is already top-left, y down, like raylib.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>A raylib window position (top-left origin) as an engine screen position (bottom-left origin).</summary>
    public static Vector2 ScreenFromRaylib(Vector2 raylibPoint, int screenHeight) => new(raylibPoint.X, screenHeight - raylibPoint.Y);

    /// <summary>A raylib movement (y down) as an engine movement (y up).</summary>
    public static Vector2 ScreenDeltaFromRaylib(Vector2 raylibDelta) => new(raylibDelta.X, -raylibDelta.Y);

    /// <summary>An engine world point in raylib's world.</summary>
    public static Vector3 WorldToRaylib(Vector3 enginePoint) => new(enginePoint.X, enginePoint.Y, -enginePoint.Z);

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
