/*
 * Flattens a glTF scene into a single mesh. Read wraps ReadMesh, which opens the file, walks the
 * node tree with AddNode and lets AddMesh append each triangle primitive to lists shared by the
 * whole walk. The mesh is built from those lists once the walk is over, and ReadMaterial then sets
 * its colour and texture. The lists of normals and texture coordinates stay empty until some
 * primitive brings them, and from then on keep one entry per position.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds one <see cref="Mesh"/> from a glTF binary file: the triangles of every mesh that the
/// default scene's nodes place (or of every mesh, without scenes), each moved by its node's
/// transform, with positions, normals, texture coordinates and indices, and the base colour
/// and texture of the first material used.
/// </summary>
/// <remarks>
/// glTF is right-handed with the model facing +z; the engine is left-handed. Mirroring x turns
/// one into the other and leaves the model looking the same, its front faces still winding
/// counter-clockwise seen from the front; the engine's wind clockwise, so each triangle's last
/// two indices change places. Texture coordinates need nothing: both put (0, 0) at the image's
/// top-left. Points and lines are left out; only triangle lists are read.
/// </remarks>
internal static class GltfMeshReader
{
    /// <summary>
    /// Root nodes are at depth 0, so depths 0 to 64 are accepted. The limit also ends the recursion
    /// when a node is its own ancestor.
    /// </summary>
    const int MaxNodeDepth = 64;

    public static Mesh Read(ReadOnlyMemory<byte> file, string name)
    {
        // Converts the JSON reader's InvalidOperationException, so callers meet the same exception
        // type as for other damage to the file.
        try
        {
            return ReadMesh(file, name);
        }
        catch (InvalidOperationException e)
        {
            // A string the JSON reader cannot decode (a lone surrogate escape, say).
            throw new InvalidDataException($"{name} has a JSON text that cannot be read ({e.Message}).");
        }
    }

    static Mesh ReadMesh(ReadOnlyMemory<byte> file, string name)
    {
        // Stays open until the method ends, because ReadMaterial still reads from it after the
        // geometry is done.
        using var glb = GlbFile.Open(file, name);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        bool anyNormals = false, anyUvs = false;
        // -1 means that no primitive has named a material yet.
        int material = -1;

        // Runs once for each node that places the mesh, so a mesh used by two nodes has its
        // vertices added twice, under different transforms.
        void AddMesh(int meshIndex, Matrix4x4 world)
        {
            string where = $"meshes[{meshIndex}]";
            var mesh = glb.Item("meshes", meshIndex);
            if (!mesh.TryGetProperty("primitives", out var primitives) || primitives.ValueKind != JsonValueKind.Array)
                throw glb.Error($"has {where} without primitives");
            // Normals go through the inverse transpose, so scaling on one axis keeps them upright to the surface.
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            // Counts skipped primitives too, so the number in an error message is the primitive's
            // place in the file.
            int p = 0;
            foreach (var primitive in primitives.EnumerateArray())
            {
                string at = $"{where}.primitives[{p++}]";
                if (primitive.ValueKind != JsonValueKind.Object) throw glb.Error($"has {at} that is not an object");
                // An absent mode means 4, triangles. Other modes are passed over before their
                // attributes are looked at.
                if (glb.Int(primitive, "mode", at, 4) != 4) continue;
                if (!primitive.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object)
                    throw glb.Error($"has {at} without attributes");
                // Positions are required, and their count is what the normals, texture coordinates
                // and indices are checked against.
                var position = glb.ReadFloats(glb.Int(attributes, "POSITION", at), "VEC3", 3, out int vertexCount);
                float[]? normal = glb.TryInt(attributes, "NORMAL", at, out int n) ? glb.ReadFloats(n, "VEC3", 3, out _) : null;
                if (normal is not null && normal.Length != position.Length) throw glb.Error($"has {at} with normals for a different number of vertices");
                float[]? uv = glb.TryInt(attributes, "TEXCOORD_0", at, out int t) ? glb.ReadFloats(t, "VEC2", 2, out _) : null;
                if (uv is not null && uv.Length / 2 != vertexCount) throw glb.Error($"has {at} with texture coordinates for a different number of vertices");
                // Without indices the vertices are taken in order, three to a triangle.
                int[] own = glb.TryInt(primitive, "indices", at, out int i) ? glb.ReadIndices(i) : Enumerable.Range(0, vertexCount).ToArray();
                if (own.Length % 3 != 0) throw glb.Error($"has {at} with {own.Length} indices, not whole triangles");
                // Has to happen before the offset is added below: a bad index could otherwise land
                // on a vertex of another primitive and go unnoticed. Negative values cannot occur,
                // as ReadIndices refuses them.
                foreach (int index in own)
                    if (index >= vertexCount) throw glb.Error($"has {at} with the index {index}, but only {vertexCount} vertices");

                // The first primitive with normals makes up for those before it. If 4 vertices
                // came without, 4 zero normals go in first, so that entry 4 belongs to vertex 4.
                // This must run before anyNormals is set.
                if (normal is not null && !anyNormals && positions.Count > 0) FillMissing(normals, positions.Count, Vector3.Zero);
                if (uv is not null && !anyUvs && positions.Count > 0) FillMissing(uvs, positions.Count, Vector2.Zero);
                anyNormals |= normal is not null;
                anyUvs |= uv is not null;
                // The primitive's indices count from its own first vertex; adding this makes them
                // count within the merged list.
                int first = positions.Count;
                for (int v = 0; v < vertexCount; v++)
                {
                    // The mirroring comes after the world transform, because the node transforms
                    // are stated in glTF's own axes.
                    var world3 = Vector3.Transform(new Vector3(position[v * 3], position[v * 3 + 1], position[v * 3 + 2]), world);
                    positions.Add(Mirror(world3));
                    // Tests the shared flag and not this primitive's array, so a later primitive
                    // without normals still adds zeros and the lists stay equally long.
                    if (anyNormals)
                    {
                        // For a world scale of (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0)
                        // before normalizing. A transform that cannot be inverted, such as one
                        // with a zero scale, is used as it is.
                        var nv = normal is null ? Vector3.Zero : Vector3.TransformNormal(new Vector3(normal[v * 3], normal[v * 3 + 1], normal[v * 3 + 2]), normalMatrix);
                        // A zero normal is kept as zero, since normalizing it would give NaN.
                        normals.Add(nv.LengthSquared() > 0 ? Mirror(Vector3.Normalize(nv)) : nv);
                    }
                    if (anyUvs) uvs.Add(uv is null ? Vector2.Zero : new Vector2(uv[v * 2], uv[v * 2 + 1]));
                }
                for (int k = 0; k < own.Length; k += 3)
                {
                    // With first = 10, the triangle 0, 1, 2 is stored as 10, 12, 11.
                    indices.Add(first + own[k]);
                    indices.Add(first + own[k + 2]);
                    indices.Add(first + own[k + 1]);
                }
                // The first primitive to name a material decides for the whole mesh. Whether that
                // material exists is checked later, in ReadMaterial.
                if (material < 0 && glb.TryInt(primitive, "material", at, out int m)) material = m;
            }
        }

        // Adds the node's mesh and then its children, depth first, handing its own world transform
        // down as their parent.
        void AddNode(int nodeIndex, Matrix4x4 parent, int depth)
        {
            if (depth > MaxNodeDepth) throw glb.Error($"has nodes nested deeper than {MaxNodeDepth} (a node may be its own ancestor)");
            string where = $"nodes[{nodeIndex}]";
            var node = glb.Item("nodes", nodeIndex);
            // The node's own transform stands on the left, so it acts before the parent's.
            var world = glb.NodeMatrix(node, where) * parent;
            if (glb.TryInt(node, "mesh", where, out int mesh)) AddMesh(mesh, world);
            if (node.TryGetProperty("children", out var children))
            {
                // Enumerating anything but an array would throw InvalidOperationException, with a
                // message that does not say which node is at fault.
                if (children.ValueKind != JsonValueKind.Array) throw glb.Error($"has {where} whose children are not a list");
                foreach (var child in children.EnumerateArray())
                    AddNode(child.ValueKind == JsonValueKind.Number && child.TryGetInt32(out int c) ? c : throw glb.Error($"has {where} with a child that is not a node number"), world, depth + 1);
            }
        }

        if (glb.Count("scenes") > 0)
        {
            // An absent "scene" member selects scene 0.
            int sceneIndex = glb.Int(glb.Root, "scene", "the file", 0);
            var scene = glb.Item("scenes", sceneIndex);
            if (scene.TryGetProperty("nodes", out var roots))
            {
                if (roots.ValueKind != JsonValueKind.Array) throw glb.Error($"has scenes[{sceneIndex}] whose nodes are not a list");
                foreach (var root in roots.EnumerateArray())
                    AddNode(root.ValueKind == JsonValueKind.Number && root.TryGetInt32(out int r) ? r : throw glb.Error($"has scenes[{sceneIndex}] with a node that is not a number"), Matrix4x4.Identity, 0);
            }
        }
        else
        {
            // With no scenes nothing places the meshes, so each is added once, untransformed.
            for (int m = 0; m < glb.Count("meshes"); m++) AddMesh(m, Matrix4x4.Identity);
        }
        // Also reached when the scene has no nodes or the meshes hold only points and lines.
        if (indices.Count == 0) throw glb.Error("has no triangles");

        // Null tells the mesh that no primitive had normals or texture coordinates, as opposed to
        // some being filled with zeros.
        var result = new Mesh(positions.ToArray(), indices.ToArray(), anyNormals ? normals.ToArray() : null, anyUvs ? uvs.ToArray() : null, name);
        try
        {
            if (material >= 0) ReadMaterial(glb, material, result);
            return result;
        }
        catch
        {
            // The caller never receives the mesh if its material fails to read, so it is destroyed
            // here before the error goes on.
            EngineObject.DestroyNow(result);
            throw;
        }
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Appends until the list has count entries, and does nothing if it already has.
    /// </summary>
    static void FillMissing<T>(List<T> list, int count, T value)
    {
        while (list.Count < count) list.Add(value);
    }

    /// <summary>
    /// Changes the mesh in place. The colour is set before the texture is looked for, so a material
    /// without a texture still gives its colour, and whatever the material leaves out keeps the
    /// value the mesh had.
    /// </summary>
    internal static void ReadMaterial(GlbFile glb, int index, Mesh mesh)
    {
        string where = $"materials[{index}]";
        var material = glb.Item("materials", index);
        if (!material.TryGetProperty("pbrMetallicRoughness", out var pbr) || pbr.ValueKind != JsonValueKind.Object) return;
        if (glb.Floats(pbr, "baseColorFactor", 4, where) is { } f) mesh.BaseColor = new Color(f[0], f[1], f[2], f[3]);
        if (!pbr.TryGetProperty("baseColorTexture", out var textureInfo)) return;
        if (textureInfo.ValueKind != JsonValueKind.Object) throw glb.Error($"has a baseColorTexture in {where} that is not an object");
        int textureIndex = glb.Int(textureInfo, "index", where);
        var texture = glb.Item("textures", textureIndex);
        // A texture that names no source image is not an error; the mesh simply gets no texture
        // from it.
        if (!glb.TryInt(texture, "source", $"textures[{textureIndex}]", out int imageIndex)) return;
        var image = glb.Item("images", imageIndex);
        string imageWhere = $"images[{imageIndex}]";
        if (image.TryGetProperty("uri", out _)) throw glb.Error($"keeps {imageWhere} in an outside file; only self-contained .glb files are read");
        // The stride is ignored because an encoded image is one unbroken run of bytes.
        var bytes = glb.BufferView(glb.Int(image, "bufferView", imageWhere), out _);
        try
        {
            mesh.BaseColorTexture = Texture2D.Decode(bytes.Span, $"{glb.Name} {imageWhere}");
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException)
        {
            // Decoding failures of these three kinds are reported under the file's and image's
            // names; other exceptions pass through unchanged.
            throw glb.Error($"has {imageWhere} that is not a readable PNG or JPEG image ({e.Message})");
        }
    }
}
