using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The one place where the engine's conventions meet raylib's.
/// <para>
/// The world: the engine is left-handed (x right, y up, z forward) and raylib's helpers are
/// right-handed, so the world never goes through raylib's cameras. The engine works out each
/// camera's view and projection itself (<see cref="Camera.WorldToCameraMatrix"/>,
/// <see cref="Camera.ProjectionMatrix"/>), giving OpenGL clip space directly, and vertices stay
/// in engine space. What changes here is the matrix layout: System.Numerics multiplies a row
/// vector by the matrix (translation in M41..M43), raylib a column vector (translation in its
/// m12..m14, which Raylib-cs maps to M14..M34), so every matrix goes to raylib transposed.
/// </para>
/// <para>
/// Winding: the engine's front faces wind clockwise seen from the front. The projection
/// mirrors nothing, so they reach the screen clockwise, which OpenGL calls back faces: meshes
/// are drawn culling OpenGL's front faces (<see cref="CullEngineBackFaces"/>).
/// </para>
/// <para>
/// The screen needs nothing here: the engine's input and its <see cref="ICanvas"/> both use
/// the window's pixels from the top-left, y down, which is raylib's own screen space.
/// </para>
/// </summary>
internal static class RaylibSpace
{
    /// <summary>An engine matrix (row vectors) as raylib takes it (column vectors).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineMatrix) => Matrix4x4.Transpose(engineMatrix);

    /// <summary>The face rlgl culls so that the engine's back faces are the ones left out (RL_CULL_FACE_FRONT).</summary>
    public const int CullEngineBackFaces = 0;

    /// <summary>raylib's default (RL_CULL_FACE_BACK), restored after the world is drawn.</summary>
    public const int CullDefault = 1;

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
