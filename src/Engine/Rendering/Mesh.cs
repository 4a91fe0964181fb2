using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles in memory, in the engine's space (x right, y up, z forward; front faces wind
/// clockwise seen from the front): positions, optional normals and texture coordinates
/// (0,0 = the texture's top-left), and three indices per triangle. A mesh read from a glTF
/// binary file also carries its base colour and texture. The backend uploads it on first draw
/// and keeps its handle in <see cref="BackendHandle"/>; headless, it stays on the CPU.
/// </summary>
public sealed class Mesh : EngineObject
{
    public Mesh(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, string name = "Mesh") : base(name)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"A mesh has three indices per triangle; {indices.Length} is not a multiple of 3.", nameof(indices));
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException($"{uvs.Length} texture coordinates for {vertices.Length} vertices.", nameof(uvs));
        foreach (int index in indices)
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentException($"The index {index} names no vertex (there are {vertices.Length}).", nameof(indices));
        Vertices = vertices;
        Indices = indices;
        Normals = normals;
        Uvs = uvs;
        Bounds = BoundsOf(vertices);
    }

    public Vector3[] Vertices { get; }

    public Vector3[]? Normals { get; }

    public Vector2[]? Uvs { get; }

    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The texture the mesh was made with; drawn when the material has no "_MainTex". Destroyed with the mesh.</summary>
    public Texture2D? BaseColorTexture { get; set; }

    /// <summary>Multiplies the draw's tint.</summary>
    public Color BaseColor { get; set; } = Color.White;

    /// <summary>Bumped when the vertices change, so the backend uploads again.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Bumped when only the positions and normals changed in place (a skinned copy each frame):
    /// the backend rewrites those buffers instead of uploading the mesh anew.
    /// </summary>
    public int VertexRevision { get; private set; }

    /// <summary>For a skinned mesh: up to four bones per vertex and their weights; null otherwise.</summary>
    public BoneWeights[]? BoneWeights { get; set; }

    /// <summary>For a skinned mesh: per bone, the mesh's space to the bone's space at rest (row-vector matrices).</summary>
    public Matrix4x4[]? BindPoses { get; set; }

    public bool IsSkinned => BoneWeights is not null && BindPoses is not null;

    /// <summary>Owned by the drawing backend (the uploaded buffers); null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised on teardown so the backend can free its buffers.</summary>
    public static event Action<Mesh>? Released;

    [ProcessReset]
    static void Reset() => Released = null;

    /// <summary>After changing <see cref="Vertices"/> (or the other arrays) in place.</summary>
    public void MarkChanged()
    {
        Bounds = BoundsOf(Vertices);
        Revision++;
    }

    /// <summary>After moving <see cref="Vertices"/> and <see cref="Normals"/> in place, counts and the rest unchanged.</summary>
    public void MarkVerticesChanged()
    {
        Bounds = BoundsOf(Vertices);
        VertexRevision++;
    }

    /// <summary>Reads a glTF binary file (.glb); damaged or unsupported files throw <see cref="InvalidDataException"/>.</summary>
    public static Mesh FromGlb(ReadOnlyMemory<byte> file, string name) => GltfMeshReader.Read(file, name);

    protected override void OnTearDown()
    {
        Released?.Invoke(this);
        DestroyNow(BaseColorTexture);
    }

    static Bounds BoundsOf(Vector3[] vertices)
    {
        if (vertices.Length == 0) return default;
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }
}
