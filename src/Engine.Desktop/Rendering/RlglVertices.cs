using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The three rlgl calls made for every vertex of the world's quads and particles, bound straight
/// to the native raylib that Raylib-cs loads ("raylib"), without the switch to preemptive GC
/// mode that an ordinary P/Invoke makes: each only stores a number in rlgl's vertex arrays, so it
/// never blocks or calls back, and the switch would cost more than the call (2,000 sprites make
/// 20,000 of them a frame).
/// </summary>
internal static partial class RlglVertices
{
    const string Library = "raylib";

    [LibraryImport(Library, EntryPoint = "rlVertex3f")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void Vertex3f(float x, float y, float z);

    [LibraryImport(Library, EntryPoint = "rlTexCoord2f")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void TexCoord2f(float x, float y);

    [LibraryImport(Library, EntryPoint = "rlColor4ub")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void Color4ub(byte r, byte g, byte b, byte a);
}
