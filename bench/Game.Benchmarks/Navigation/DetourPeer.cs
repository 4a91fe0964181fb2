using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Game.Benchmarks;

/// <summary>
/// The Recast/Detour navigation mesh of native/detour_peer.cpp, through P/Invoke. The library is
/// built by build-detour-peer.sh; it is looked for where GAME_DETOUR_PEER says, else in
/// bench/Game.Benchmarks/bin/detour-peer/.
/// </summary>
internal static unsafe partial class DetourPeer
{
    const string Library = "detourpeer";

    static DetourPeer() => NativeLibrary.SetDllImportResolver(typeof(DetourPeer).Assembly, Resolve);

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        var file = Environment.GetEnvironmentVariable("GAME_DETOUR_PEER");
        if (string.IsNullOrEmpty(file))
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && file is null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) file = Path.Combine(dir.FullName, "bench", "Game.Benchmarks", "bin", "detour-peer", "libdetourpeer.so");
        if (file is null || !File.Exists(file))
            throw new DllNotFoundException($"The Detour peer library ({file ?? "libdetourpeer.so"}) is not built: run bench/Game.Benchmarks/Navigation/build-detour-peer.sh.");
        return NativeLibrary.Load(file);
    }

    [LibraryImport(Library, EntryPoint = "peer_create")]
    private static partial IntPtr Create(float* vertices, int vertexCount, int* triangles, int triangleCount, float cellSize);

    [LibraryImport(Library, EntryPoint = "peer_polygon_count")]
    public static partial int PolygonCount(IntPtr peer);

    [LibraryImport(Library, EntryPoint = "peer_find_path")]
    private static partial int FindPath(IntPtr peer, Vector3* start, Vector3* end, Vector3* corners, int maxCorners);

    [LibraryImport(Library, EntryPoint = "peer_destroy")]
    public static partial void Destroy(IntPtr peer);

    /// <summary>A mesh built by Recast from walkable triangles (corner indices into the vertices, any winding seen from above).</summary>
    public static IntPtr Create(Vector3[] vertices, int[] triangles, float cellSize)
    {
        fixed (Vector3* v = vertices)
        fixed (int* t = triangles)
        {
            var peer = Create((float*)v, vertices.Length, t, triangles.Length / 3, cellSize);
            if (peer == IntPtr.Zero) throw new InvalidOperationException("Recast could not build a navigation mesh from the triangles.");
            return peer;
        }
    }

    /// <summary>The corners of the path from start to end into the array; how many, 0 for none.</summary>
    public static int FindPath(IntPtr peer, Vector3 start, Vector3 end, Vector3[] corners)
    {
        fixed (Vector3* c = corners) return FindPath(peer, &start, &end, c, corners.Length);
    }
}
