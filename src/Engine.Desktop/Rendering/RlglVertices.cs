using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The rlgl calls made for every quad and vertex of the world's quads and particles, bound
/// straight to the native raylib that Raylib-cs loads ("raylib"), without the switch to
/// preemptive GC mode that an ordinary P/Invoke makes: each stores a few numbers in rlgl's
/// vertex arrays, so it never blocks or calls back, and the switch would cost more than the call
/// (2,000 sprites make 22,000 of them a frame). The batch check draws the batch when it is full,
/// once in 8,192 quads, a short draw for the GC to wait on.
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

    [LibraryImport(Library, EntryPoint = "rlCheckRenderBatchLimit")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool CheckRenderBatchLimit(int vertexCount);

    [LibraryImport(Library, EntryPoint = "rlColor4ub")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void Color4ub(byte r, byte g, byte b, byte a);
}
