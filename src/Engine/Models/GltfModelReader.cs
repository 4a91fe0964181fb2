/*
 * Turns an opened glb into engine nodes, meshes and clips in one pass whose order matters.
 * ReadNodes runs first and yields the node list plus glbToNode, the table that translates glTF
 * node numbers into places in that list. Meshes and skins are then read as the nodes naming them
 * come up, and animations last, because their curves are bound to the finished nodes' paths.
 * Mirroring is done where each value is read, so what leaves a helper is already in engine space.
 * If anything throws, the meshes and clips made so far are destroyed.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a glTF binary file as a <see cref="ModelFile"/>: the nodes of its default scene (or of
/// every root node, without scenes), one <see cref="Mesh"/> per glTF mesh in the mesh's own
/// space (its primitives joined, with the first material's base colour and texture), skins as
/// bone lists with rest poses, and animations as clips of position, rotation and scale curves.
/// </summary>
/// <remarks>
/// Everything is mirrored in x, glTF being right-handed and the engine left-handed: positions
/// and translations negate x, rotations (x, y, z, w) become (x, -y, -z, w), matrices M become
/// S·M·S with S the mirror, and each triangle's winding turns (see <see cref="GltfMeshReader"/>).
/// A clip loops when its animation's "extras" say {"loop": true}. Morph targets ("weights"
/// curves) are skipped. Every index, count and offset is checked as the mesh reader checks them.
/// </remarks>
internal static class GltfModelReader
{
    /// <summary>
    /// Bounds the recursion of Add in ReadNodes. Roots are at depth 0, so a chain of 65 nodes
    /// passes and a 66th level throws.
    /// </summary>
    const int MaxNodeDepth = 64;
    /// <summary>
    /// Also the stride of the flat joint and weight arrays. Weights and ReadSkin spell out four
    /// slots by hand, so this number cannot be changed alone.
    /// </summary>
    const int MaxBonesPerVertex = 4;

    public static ModelFile Read(ReadOnlyMemory<byte> file, string name)
    {
        try
        {
            // JsonElement throws InvalidOperationException when a value is of another kind than
            // the call expects, such as a property lookup on a number. The catch turns that into
            // the InvalidDataException that callers of ModelFile.FromGlb are told to expect.
            return ReadFile(file, name);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"{name} has a JSON text that cannot be read ({e.Message}).");
        }
    }

    static ModelFile ReadFile(ReadOnlyMemory<byte> file, string name)
    {
        // The NodeRead records hold JsonElements of this file, so they stay inside this method;
        // the ModelNodes built from them take only names, numbers and indices.
        using var glb = GlbFile.Open(file, name);
        var meshes = new List<Mesh>();
        var clips = new List<AnimationClip>();
        try
        {
            var (nodes, glbToNode) = ReadNodes(glb);
            // Keyed by mesh and skin together because rest poses are stored on the Mesh: one glTF
            // mesh used with two skins becomes two engine meshes, while nodes sharing both share
            // one. Skin -1 stands for unskinned.
            var meshOf = new Dictionary<(int Mesh, int Skin), int>();
            var result = new List<ModelNode>(nodes.Count);
            for (int i = 0; i < nodes.Count; i++)
            {
                var (source, node) = nodes[i];
                string where = $"nodes[{source}]";
                int meshIndex = -1;
                int[]? bones = null;
                if (glb.TryInt(node.Json, "mesh", where, out int gltfMesh))
                {
                    int skin = glb.TryInt(node.Json, "skin", where, out int s) ? s : -1;
                    if (!meshOf.TryGetValue((gltfMesh, skin), out meshIndex))
                    {
                        var mesh = ReadMesh(glb, gltfMesh, skin >= 0);
                        // Listed before its skin is read, so that the catch below destroys it if
                        // ReadSkin throws.
                        meshes.Add(mesh);
                        if (skin >= 0) ReadSkin(glb, skin, mesh, glbToNode, out bones);
                        // A failed TryGetValue left meshIndex at 0, so it must be set here to the
                        // place of the mesh just added.
                        meshIndex = meshes.Count - 1;
                        meshOf.Add((gltfMesh, skin), meshIndex);
                    }
                    else if (skin >= 0) ReadSkin(glb, skin, null, glbToNode, out bones);
                }
                result.Add(new ModelNode
                {
                    Name = node.Name, Parent = node.Parent, Path = node.Path,
                    Position = node.Position, Rotation = node.Rotation, Scale = node.Scale,
                    Mesh = meshIndex, Bones = bones,
                });
            }
            // Needs the complete node list, since each curve takes its target's Path from it.
            for (int a = 0; a < glb.Count("animations"); a++) clips.Add(ReadAnimation(glb, a, glbToNode, result));
            return new ModelFile(name, result.ToArray(), meshes.ToArray(), clips.ToArray());
        }
        catch
        {
            // No ModelFile exists yet to own these objects, so they are destroyed here before the
            // error goes on.
            foreach (var m in meshes) EngineObject.DestroyNow(m);
            foreach (var c in clips) EngineObject.DestroyNow(c);
            throw;
        }
    }

    /// <summary>
    /// Parent is a place in the engine's node list, not a glTF index, and the placement is already
    /// mirrored.
    /// </summary>
    sealed record NodeRead(JsonElement Json, string Name, int Parent, string Path, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>The scene's nodes, parents first, and for each glTF node index its place among them (-1 when the scene does not place it).</summary>
    static (List<(int Source, NodeRead Node)>, int[]) ReadNodes(GlbFile glb)
    {
        int count = glb.Count("nodes");
        // The -1 entries also serve as "not visited yet" marks for Add.
        var glbToNode = Enumerable.Repeat(-1, count).ToArray();
        var nodes = new List<(int, NodeRead)>();
        var roots = new List<int>();
        if (glb.Count("scenes") > 0)
        {
            // A file that has scenes but names no default one gets scene 0.
            int sceneIndex = glb.Int(glb.Root, "scene", "the file", 0);
            var scene = glb.Item("scenes", sceneIndex);
            if (scene.TryGetProperty("nodes", out var list)) roots.AddRange(NodeList(glb, list, $"scenes[{sceneIndex}]"));
        }
        else
        {
            // Without scenes, every node that is no other node's child is a root.
            var isChild = new bool[count];
            // With nodes 0 to 2 and node 0 listing [1, 2] as children, only node 0 is left as a
            // root.
            for (int i = 0; i < count; i++)
                if (glb.Item("nodes", i).TryGetProperty("children", out var c))
                    foreach (int child in NodeList(glb, c, $"nodes[{i}]")) isChild[child] = true;
            for (int i = 0; i < count; i++) if (!isChild[i]) roots.Add(i);
        }
        // Counts how often a base name has been used under one parent; roots share the parent -1.
        var siblingNames = new Dictionary<(int, string), int>();
        void Add(int source, int parent, string parentPath, int depth)
        {
            if (depth > MaxNodeDepth) throw glb.Error($"has nodes nested deeper than {MaxNodeDepth} (a node may be its own ancestor)");
            // A node reached a second time, through another parent or through a loop back to an
            // ancestor, would need two parents and two paths, which ModelNode cannot express.
            if (glbToNode[source] >= 0) throw glb.Error($"places nodes[{source}] twice in its scene");
            string where = $"nodes[{source}]";
            var json = glb.Item("nodes", source);
            // A slash inside a name would read as a path separator, so it becomes an underscore. A
            // missing, empty or non-string name falls back to the glTF index.
            string baseName = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s
                ? s.Replace('/', '_') : $"node{source}";
            // Three siblings called Arm get seen = 1, 2 and 3, and so become Arm, Arm#2 and Arm#3.
            int seen = siblingNames.TryGetValue((parent, baseName), out int k) ? k + 1 : 1;
            siblingNames[(parent, baseName)] = seen;
            string name = seen == 1 ? baseName : $"{baseName}#{seen}";
            var (position, rotation, scale) = LocalPlacement(glb, json, where);
            string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            // Set before the children are visited, so a descendant that refers back here is
            // caught. Adding the node first also gives parents lower places than their children,
            // which ModelFile.PlaceUnder needs to find a parent object already made.
            glbToNode[source] = nodes.Count;
            int self = nodes.Count;
            nodes.Add((source, new NodeRead(json, name, parent, path, position, rotation, scale)));
            if (json.TryGetProperty("children", out var children))
                foreach (int child in NodeList(glb, children, where)) Add(child, self, path, depth + 1);
        }
        // An empty parent path keeps root paths free of a leading slash.
        foreach (int root in roots) Add(root, -1, "", 0);
        return (nodes, glbToNode);
    }

    /// <summary>
    /// Checks every entry against the node count before returning, so callers index node tables
    /// with the results directly. Used for scene roots, children and skin joints alike.
    /// </summary>
    static IEnumerable<int> NodeList(GlbFile glb, JsonElement list, string where)
    {
        if (list.ValueKind != JsonValueKind.Array) throw glb.Error($"has {where} whose nodes are not a list");
        int count = glb.Count("nodes");
        var result = new List<int>();
        foreach (var e in list.EnumerateArray())
        {
            // TryGetInt32 is false for fractions and for numbers too large for an int, so these
            // are refused with the out-of-range ones.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i) || i < 0 || i >= count)
                throw glb.Error($"has {where} naming a node it does not have");
            result.Add(i);
        }
        return result;
    }

    /// <summary>
    /// Gives position, rotation and scale in engine space. A matrix, when present, wins over the
    /// separate properties.
    /// </summary>
    static (Vector3, Quaternion, Vector3) LocalPlacement(GlbFile glb, JsonElement node, string where)
    {
        if (node.TryGetProperty("matrix", out _))
        {
            // Mirrored as a whole before being taken apart, so the three parts need no sign
            // changes afterwards. Decompose fails on matrices that are not a plain scale, rotation
            // and translation, such as sheared ones.
            var m = Mirror(glb.NodeMatrix(node, where));
            if (!Matrix4x4.Decompose(m, out var s, out var r, out var t)) throw glb.Error($"has {where} with a matrix that is no placement (it cannot be taken apart)");
            return (t, r, s);
        }
        var tr = glb.Floats(node, "translation", 3, where, [0, 0, 0])!;
        var ro = glb.Floats(node, "rotation", 4, where, [0, 0, 0, 1])!;
        var sc = glb.Floats(node, "scale", 3, where, [1, 1, 1])!;
        // A quarter turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), while a
        // turn about x stays as it is.
        var q = new Quaternion(ro[0], -ro[1], -ro[2], ro[3]);
        // Normalizing a zero quaternion would divide by zero and give NaN, so it counts as no
        // rotation.
        q = q.LengthSquared() > 0 ? Quaternion.Normalize(q) : Quaternion.Identity;
        // Scale keeps its signs: mirroring on both sides of a diagonal matrix cancels out.
        return (new Vector3(-tr[0], tr[1], tr[2]), q, new Vector3(sc[0], sc[1], sc[2]));
    }

    static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// Negates the first row and then the first column, so M11 is negated twice and stays. A
    /// translation of (5, 2, 0), held in the fourth row, becomes (-5, 2, 0). MirrorX is its own
    /// inverse, so products of mirrored matrices equal the mirrored product.
    /// </summary>
    static Matrix4x4 Mirror(Matrix4x4 m) => MirrorX * m * MirrorX;

    /// <summary>
    /// Joins the triangle primitives into one vertex and index list. With skinned set, each
    /// primitive must bring joints and weights; their upper bone range is left to ReadSkin, which
    /// knows the joint count.
    /// </summary>
    static Mesh ReadMesh(GlbFile glb, int meshIndex, bool skinned)
    {
        string where = $"meshes[{meshIndex}]";
        var json = glb.Item("meshes", meshIndex);
        if (!json.TryGetProperty("primitives", out var primitives) || primitives.ValueKind != JsonValueKind.Array)
            throw glb.Error($"has {where} without primitives");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeights>();
        var indices = new List<int>();
        // Once either flag is set, its list must stay as long as positions, with zeros for
        // primitives that lack the attribute.
        bool anyNormals = false, anyUvs = false;
        int material = -1, p = 0;
        foreach (var primitive in primitives.EnumerateArray())
        {
            string at = $"{where}.primitives[{p++}]";
            if (primitive.ValueKind != JsonValueKind.Object) throw glb.Error($"has {at} that is not an object");
            // Mode 4 is a triangle list, also assumed when none is given; primitives of other
            // modes are skipped, and a mesh of nothing else fails below for having no triangles.
            if (glb.Int(primitive, "mode", at, 4) != 4) continue;
            if (!primitive.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object)
                throw glb.Error($"has {at} without attributes");
            var position = glb.ReadFloats(glb.Int(attributes, "POSITION", at), "VEC3", 3, out int vertexCount);
            float[]? normal = glb.TryInt(attributes, "NORMAL", at, out int n) ? glb.ReadFloats(n, "VEC3", 3, out _) : null;
            // Both arrays hold three floats per vertex, so raw lengths can be compared; texture
            // coordinates hold two and are halved first.
            if (normal is not null && normal.Length != position.Length) throw glb.Error($"has {at} with normals for a different number of vertices");
            float[]? uv = glb.TryInt(attributes, "TEXCOORD_0", at, out int t) ? glb.ReadFloats(t, "VEC2", 2, out _) : null;
            if (uv is not null && uv.Length / 2 != vertexCount) throw glb.Error($"has {at} with texture coordinates for a different number of vertices");
            float[]? joints = null, jointWeights = null;
            if (skinned)
            {
                if (!glb.TryInt(attributes, "JOINTS_0", at, out int j) || !glb.TryInt(attributes, "WEIGHTS_0", at, out int w))
                    throw glb.Error($"has {at} on a skinned node without JOINTS_0 and WEIGHTS_0");
                joints = glb.ReadFloats(j, "VEC4", 4, out int jointCount);
                jointWeights = glb.ReadFloats(w, "VEC4", 4, out int weightCount);
                if (jointCount != vertexCount || weightCount != vertexCount) throw glb.Error($"has {at} with bone weights for a different number of vertices");
            }
            // Without indices the vertices are taken in order, each three making a triangle.
            int[] own = glb.TryInt(primitive, "indices", at, out int ii) ? glb.ReadIndices(ii) : Enumerable.Range(0, vertexCount).ToArray();
            if (own.Length % 3 != 0) throw glb.Error($"has {at} with {own.Length} indices, not whole triangles");
            // Checked against this primitive's own count, because after joining, a too-large index
            // could land silently on a vertex of another primitive.
            foreach (int index in own)
                if (index >= vertexCount) throw glb.Error($"has {at} with the index {index}, but only {vertexCount} vertices");

            // Must run before the flags are updated and before positions grows. If 100 vertices
            // came without normals and this primitive brings 50 with them, 100 zero normals go in
            // first and the list ends at 150, level with positions.
            if (normal is not null && !anyNormals) Fill(normals, positions.Count, Vector3.Zero);
            if (uv is not null && !anyUvs) Fill(uvs, positions.Count, Vector2.Zero);
            anyNormals |= normal is not null;
            anyUvs |= uv is not null;
            // Own indices start at 0 in each primitive, so they are shifted by the vertices
            // already joined.
            int first = positions.Count;
            for (int v = 0; v < vertexCount; v++)
            {
                positions.Add(new Vector3(-position[v * 3], position[v * 3 + 1], position[v * 3 + 2]));
                if (anyNormals) normals.Add(normal is null ? Vector3.Zero : new Vector3(-normal[v * 3], normal[v * 3 + 1], normal[v * 3 + 2]));
                if (anyUvs) uvs.Add(uv is null ? Vector2.Zero : new Vector2(uv[v * 2], uv[v * 2 + 1]));
                if (joints is not null) weights.Add(Weights(glb, at, joints, jointWeights!, v));
            }
            // Swapping the last two corners turns the winding, as mirroring x would otherwise
            // leave faces pointing inwards. With first = 100, the triangle 0, 1, 2 becomes 100,
            // 102, 101.
            for (int k = 0; k < own.Length; k += 3)
            {
                indices.Add(first + own[k]);
                indices.Add(first + own[k + 2]);
                indices.Add(first + own[k + 1]);
            }
            // The first triangle primitive that names a material decides for the whole mesh.
            if (material < 0 && glb.TryInt(primitive, "material", at, out int m)) material = m;
        }
        if (indices.Count == 0) throw glb.Error($"has {where} without triangles");
        var mesh = new Mesh(positions.ToArray(), indices.ToArray(), anyNormals ? normals.ToArray() : null, anyUvs ? uvs.ToArray() : null,
            json.TryGetProperty("name", out var mn) && mn.ValueKind == JsonValueKind.String ? mn.GetString()! : $"{glb.Name} mesh {meshIndex}");
        // Has exactly one entry per vertex, since a skinned primitive without joints was refused
        // above.
        if (skinned) mesh.BoneWeights = weights.ToArray();
        try
        {
            if (material >= 0) GltfMeshReader.ReadMaterial(glb, material, mesh);
            return mesh;
        }
        catch
        {
            // The caller has not listed this mesh yet and so could not destroy it if the material
            // fails.
            EngineObject.DestroyNow(mesh);
            throw;
        }
    }

    static void Fill<T>(List<T> list, int count, T value)
    {
        while (list.Count < count) list.Add(value);
    }

    /// <summary>
    /// Scales four weights to a sum of 1: 2, 1, 1, 0 add up to 4 and become 0.5, 0.25, 0.25, 0.
    /// </summary>
    static BoneWeights Weights(GlbFile glb, string at, float[] joints, float[] weights, int v)
    {
        int o = v * MaxBonesPerVertex;
        float sum = weights[o] + weights[o + 1] + weights[o + 2] + weights[o + 3];
        // Written as a negation so that a NaN sum is refused too.
        if (!(sum > 0)) throw glb.Error($"has {at} with a vertex ({v}) whose bone weights add up to nothing");
        // The indices come as floats and are cast to int below, which would quietly drop a
        // fraction.
        for (int i = 0; i < MaxBonesPerVertex; i++)
            if (joints[o + i] < 0 || joints[o + i] != MathF.Floor(joints[o + i])) throw glb.Error($"has {at} with a bone index that is not a whole number");
        // Weights are kept adding up to 1 exactly, as skinning needs.
        return new BoneWeights((int)joints[o], (int)joints[o + 1], (int)joints[o + 2], (int)joints[o + 3],
            weights[o] / sum, weights[o + 1] / sum, weights[o + 2] / sum, weights[o + 3] / sum);
    }

    /// <summary>
    /// Always works out the bones as places in the engine's node list. Rest poses are set only when
    /// a mesh is passed; null means that this mesh and skin pair was finished for an earlier node.
    /// </summary>
    static void ReadSkin(GlbFile glb, int skinIndex, Mesh? mesh, int[] glbToNode, out int[] bones)
    {
        string where = $"skins[{skinIndex}]";
        var skin = glb.Item("skins", skinIndex);
        if (!skin.TryGetProperty("joints", out var list)) throw glb.Error($"has {where} without joints");
        var joints = NodeList(glb, list, where).ToArray();
        if (joints.Length == 0) throw glb.Error($"has {where} without joints");
        // Keeps the joint order, because vertex bone indices point into it. Joints [7, 4] with
        // glbToNode[7] = 2 and glbToNode[4] = 5 give [2, 5].
        bones = new int[joints.Length];
        for (int i = 0; i < joints.Length; i++)
            bones[i] = glbToNode[joints[i]] >= 0 ? glbToNode[joints[i]] : throw glb.Error($"has {where} with nodes[{joints[i]}] as a joint, which the scene does not place");
        if (mesh is null) return;
        var poses = new Matrix4x4[joints.Length];
        if (glb.TryInt(skin, "inverseBindMatrices", where, out int accessor))
        {
            var values = glb.ReadFloats(accessor, "MAT4", 16, out int count);
            // Extra rest poses are tolerated and ignored; too few would leave joints without one.
            if (count < joints.Length) throw glb.Error($"has {where} with {count} rest poses for {joints.Length} joints");
            for (int i = 0; i < joints.Length; i++)
            {
                var f = values.AsSpan(i * 16, 16);
                // glTF stores columns for column vectors, while Matrix4x4 takes rows for row
                // vectors. The two differences cancel, so the floats go in unchanged, with the
                // translation f[12] to f[14] landing in the fourth row.
                poses[i] = Mirror(new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]));
            }
        }
        else Array.Fill(poses, Matrix4x4.Identity);
        // All four slots are checked, even those of weight 0, before the poses are attached.
        // BoneWeights is set here because ReadMesh was called with skinned true for any mesh that
        // has a skin.
        foreach (var w in mesh.BoneWeights!)
            if (Math.Max(Math.Max(w.Bone0, w.Bone1), Math.Max(w.Bone2, w.Bone3)) >= joints.Length)
                throw glb.Error($"has a vertex of {mesh.Name} moved by a bone that {where} does not have");
        mesh.BindPoses = poses;
    }

    /// <summary>
    /// Makes one curve per usable channel; skipped channels leave no trace, so a clip may end up
    /// with no curves.
    /// </summary>
    static AnimationClip ReadAnimation(GlbFile glb, int index, int[] glbToNode, List<ModelNode> nodes)
    {
        string where = $"animations[{index}]";
        var animation = glb.Item("animations", index);
        string name = animation.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"animation{index}";
        // Only a literal true counts; a string or a number leaves the clip unlooped.
        bool loop = animation.TryGetProperty("extras", out var extras) && extras.ValueKind == JsonValueKind.Object
            && extras.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        if (!animation.TryGetProperty("channels", out var channels) || channels.ValueKind != JsonValueKind.Array) throw glb.Error($"has {where} without channels");
        if (!animation.TryGetProperty("samplers", out var samplers) || samplers.ValueKind != JsonValueKind.Array) throw glb.Error($"has {where} without samplers");
        var curves = new List<TransformCurve>();
        int c = 0;
        foreach (var channel in channels.EnumerateArray())
        {
            string at = $"{where}.channels[{c++}]";
            if (channel.ValueKind != JsonValueKind.Object || !channel.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.Object)
                throw glb.Error($"has {at} without a target");
            string path = target.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : throw glb.Error($"has {at} without a target path");
            CurveProperty property;
            switch (path)
            {
                case "translation": property = CurveProperty.Position; break;
                case "rotation": property = CurveProperty.Rotation; break;
                case "scale": property = CurveProperty.Scale; break;
                default: continue; // morph target weights and extensions
            }
            if (!glb.TryInt(target, "node", at, out int node)) continue; // a target of an extension
            // Guards the glbToNode lookup that follows.
            if (node >= glbToNode.Length) throw glb.Error($"has {at} aiming at nodes[{node}], which it does not have");
            if (glbToNode[node] < 0) continue; // a node the scene does not place moves nothing
            int samplerIndex = glb.Int(channel, "sampler", at);
            if (samplerIndex >= samplers.GetArrayLength()) throw glb.Error($"has {at} using a sampler that {where} does not have");
            var sampler = samplers[samplerIndex];
            string sat = $"{where}.samplers[{samplerIndex}]";
            if (sampler.ValueKind != JsonValueKind.Object) throw glb.Error($"has {sat} that is not an object");
            // A missing or non-string interpolation means linear, but an unknown name is an error.
            string interpolationName = sampler.TryGetProperty("interpolation", out var ip) && ip.ValueKind == JsonValueKind.String ? ip.GetString()! : "LINEAR";
            var interpolation = interpolationName switch
            {
                "LINEAR" => CurveInterpolation.Linear,
                "STEP" => CurveInterpolation.Step,
                "CUBICSPLINE" => CurveInterpolation.CubicSpline,
                _ => throw glb.Error($"has {sat} with the interpolation {interpolationName}, which glTF does not define"),
            };
            var times = glb.ReadFloats(glb.Int(sampler, "input", sat), "SCALAR", 1, out int keys);
            if (keys == 0) throw glb.Error($"has {sat} without keys");
            // Equal neighbouring times pass, and the negated test also refuses a NaN among several
            // keys.
            for (int k = 1; k < keys; k++)
                if (!(times[k] >= times[k - 1])) throw glb.Error($"has {sat} whose key times go back");
            // Since times never go back, checking the first key covers the rest.
            if (times[0] < 0) throw glb.Error($"has {sat} with a key before time 0");
            int width = property == CurveProperty.Rotation ? 4 : 3;
            var values = glb.ReadFloats(glb.Int(sampler, "output", sat), width == 4 ? "VEC4" : "VEC3", width, out int outputs);
            // A cubic spline key stores an in-tangent, the value and an out-tangent, so 5 keys
            // need 15 outputs.
            int perKey = interpolation == CurveInterpolation.CubicSpline ? 3 : 1;
            if (outputs != keys * perKey) throw glb.Error($"has {sat} with {outputs} values for {keys} keys");
            // Steps over every vector, tangents included, since they mirror the same way as the
            // values they belong to. Scale curves pass through unchanged, matching LocalPlacement.
            for (int v = 0; v < values.Length; v += width)
            {
                if (property == CurveProperty.Rotation)
                {
                    values[v + 1] = -values[v + 1];
                    values[v + 2] = -values[v + 2];
                }
                else if (property == CurveProperty.Position) values[v] = -values[v];
            }
            // Curves find their target by path, so this must be the Path made in ReadNodes,
            // including any #2 suffix.
            curves.Add(new TransformCurve(nodes[glbToNode[node]].Path, property, times, values, interpolation));
        }
        return new AnimationClip(name, curves, loop);
    }
}
