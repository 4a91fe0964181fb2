using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine meshes: uploaded when first drawn, again when the mesh's
/// <see cref="Engine.Mesh.Revision"/> changes, freed when the mesh is torn down or the window
/// closes. raylib's meshes take 16-bit indices, so a mesh of more than 65,536 vertices is
/// reported once and not drawn.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    const int MaxVertices = ushort.MaxValue + 1;

    sealed class GpuMesh(RlMesh mesh, int revision, Engine.Mesh owner)
    {
        public RlMesh Mesh = mesh;
        public int Revision = revision;
        public int VertexRevision;
        public readonly WeakReference<Engine.Mesh> Owner = new(owner);
    }

    readonly HashSet<GpuMesh> _live = new();
    // Instance ids of meshes reported as too large (ids are never reused; the meshes themselves may go).
    readonly HashSet<int> _refused = new();
    readonly Action<Engine.Mesh> _onReleased;

    public MeshCache()
    {
        _onReleased = OnReleased;
        Engine.Mesh.Released += _onReleased;
    }

    public int Count => _live.Count;

    public bool TryGet(Engine.Mesh mesh, out RlMesh uploaded)
    {
        if (mesh.BackendHandle is GpuMesh gpu && _live.Contains(gpu))
        {
            if (gpu.Revision == mesh.Revision)
            {
                if (gpu.VertexRevision != mesh.VertexRevision) RewriteVertices(gpu, mesh);
                uploaded = gpu.Mesh;
                return true;
            }
            _live.Remove(gpu);
            Free(gpu);
            mesh.BackendHandle = null;
        }
        uploaded = default;
        if (mesh.Vertices.Length > MaxVertices)
        {
            if (_refused.Add(mesh.InstanceId)) Log.Error($"The mesh {mesh.Name} has {mesh.Vertices.Length} vertices; the window draws meshes of up to {MaxVertices}, so it is not drawn.");
            return false;
        }
        uploaded = Upload(mesh);
        gpu = new GpuMesh(uploaded, mesh.Revision, mesh) { VertexRevision = mesh.VertexRevision };
        _live.Add(gpu);
        mesh.BackendHandle = gpu;
        return true;
    }

    static RlMesh Upload(Engine.Mesh mesh)
    {
        int vertexCount = mesh.Vertices.Length;
        var rl = new RlMesh(vertexCount, mesh.TriangleCount);
        // raylib frees these with its own allocator when the mesh is unloaded.
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        MemoryMarshal.Cast<System.Numerics.Vector3, float>(mesh.Vertices).CopyTo(new Span<float>(rl.Vertices, vertexCount * 3));
        if (mesh.Uvs is { } uvs)
        {
            rl.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
            MemoryMarshal.Cast<System.Numerics.Vector2, float>(uvs).CopyTo(new Span<float>(rl.TexCoords, vertexCount * 2));
        }
        if (mesh.Normals is { } normals)
        {
            rl.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
            MemoryMarshal.Cast<System.Numerics.Vector3, float>(normals).CopyTo(new Span<float>(rl.Normals, vertexCount * 3));
        }
        var indices = mesh.Indices;
        rl.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < indices.Length; i++) rl.Indices[i] = (ushort)indices[i];
        // A mesh whose vertices have moved in place already (a skinned copy) will move every frame.
        Raylib.UploadMesh(ref rl, dynamic: mesh.VertexRevision > 0);
        return rl;
    }

    // raylib's vertex buffers of a mesh, by index: 0 positions, 2 normals.
    const int PositionBuffer = 0, NormalBuffer = 2;

    /// <summary>Writes moved positions and normals over the GPU buffers (and raylib's CPU copy) of a mesh whose counts stay.</summary>
    static void RewriteVertices(GpuMesh gpu, Engine.Mesh mesh)
    {
        Rlgl.DrawRenderBatchActive();
        int count = mesh.Vertices.Length;
        var rl = gpu.Mesh;
        fixed (System.Numerics.Vector3* v = mesh.Vertices)
        {
            Buffer.MemoryCopy(v, rl.Vertices, count * 3 * sizeof(float), count * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(rl, PositionBuffer, v, count * 3 * sizeof(float), 0);
        }
        if (mesh.Normals is { } normals && rl.Normals != null)
            fixed (System.Numerics.Vector3* n = normals)
            {
                Buffer.MemoryCopy(n, rl.Normals, count * 3 * sizeof(float), count * 3 * sizeof(float));
                Raylib.UpdateMeshBuffer(rl, NormalBuffer, n, count * 3 * sizeof(float), 0);
            }
        gpu.VertexRevision = mesh.VertexRevision;
    }

    void OnReleased(Engine.Mesh mesh)
    {
        _refused.Remove(mesh.InstanceId);
        if (mesh.BackendHandle is not GpuMesh gpu) return;
        mesh.BackendHandle = null;
        if (_live.Remove(gpu)) Free(gpu);
    }

    static void Free(GpuMesh gpu)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadMesh(gpu.Mesh);
    }

    /// <summary>Frees copies of meshes that were dropped without being destroyed.</summary>
    public void Sweep() => DroppedCopies.Free(_live, static gpu => gpu.Owner, Free);

    public void Dispose()
    {
        Engine.Mesh.Released -= _onReleased;
        foreach (var gpu in _live)
        {
            Raylib.UnloadMesh(gpu.Mesh);
            if (gpu.Owner.TryGetTarget(out var owner) && owner.BackendHandle == gpu) owner.BackendHandle = null;
        }
        _live.Clear();
        _refused.Clear();
    }
}
