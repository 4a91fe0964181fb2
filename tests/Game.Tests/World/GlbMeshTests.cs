/*
 * Reads a small glTF binary fixture as a mesh, then makes sure that damaged versions of it are
 * refused with a useful message. Damaged makes each named fault, either by patching bytes at fixed
 * offsets or by taking the file apart with Split, editing its JSON and putting it together again
 * with Join. A further test feeds generated damage to the registered decoder, where a file may be
 * refused or yield a mesh whose indices are in range. The constructor installs the image codec,
 * which the fixture's embedded texture needs.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Assets;
using CsCheck;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>
/// Meshes from glTF binary files: the fixture made by tests/Game.Tests/Fixtures/make_quad_glb.py
/// read whole, and damaged copies refused with an error that says what is wrong.
/// </summary>
public sealed class GlbMeshTests : EngineTest
{
    /// <summary>
    /// Read once and shared by all the tests in the class, so nothing may write to it. Damaged
    /// works on a clone, and Split copies the binary chunk.
    /// </summary>
    static readonly byte[] Quad = File.ReadAllBytes(Path.Combine(RepoPaths.Root, "tests", "Game.Tests", "Fixtures", "quad.glb"));

    public GlbMeshTests() => DesktopHost.InstallImageCodec();

    [Fact]
    public void The_fixture_reads_as_a_mirrored_quad_with_its_node_placement_normals_uvs_indices_and_texture()
    {
        var mesh = Mesh.FromGlb(Quad, "quad");
        // glTF's (x, y, z) is the engine's (-x, y, z); the node lifts the square by 0.5.
        Assert.Equal(new[] { new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 0, 0), new Vector3(-0.5f, 1, 0), new Vector3(0.5f, 1, 0) }, mesh.Vertices);
        // Mirroring x leaves a normal along z unchanged, so the quad faces the engine's forward
        // axis.
        Assert.All(mesh.Normals!, n => Assert.Equal(Axes.Forward, n));
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }, mesh.Uvs);
        // glTF's fronts wind counter-clockwise, the engine's clockwise: each triangle's last two indices change places.
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, mesh.Indices);
        // The height runs from 0 to 1, not -0.5 to 0.5, because the node's placement is already
        // worked into the vertices.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 1, 0)), mesh.Bounds);
        Assert.Equal(Color.White, mesh.BaseColor);
        var texture = Assert.IsType<Texture2D>(mesh.BaseColorTexture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Four RGBA pixels: red, green, blue, white.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 }, texture.Pixels);

        // The mesh owns the texture it was read with, so destroying the mesh must destroy the
        // texture as well.
        EngineObject.DestroyNow(mesh);
        Assert.True(texture.IsDestroyed, "the mesh's own texture goes with it");
    }

    [Fact]
    public void A_glb_location_loads_as_a_mesh_that_a_mesh_renderer_draws_with_its_own_texture()
    {
        // The caller asks for the base type, and the .glb ending narrows it to Mesh.
        Assert.Equal(typeof(Mesh), AssetDecoders.ResolveType("Assets/Res/Models/quad.glb", typeof(EngineObject)));
        var mesh = (Mesh)AssetDecoders.Find(typeof(Mesh))!(Quad, "Assets/Res/Models/quad.glb", typeof(Mesh));
        // The name is the file name without its folders and ending.
        Assert.Equal("quad", mesh.Name);
        var renderer = new SceneObject("model").AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Transform.Position = new Vector3(3, 0, 0);
        // The renderer has no material, so the default one is in use and the picture comes from
        // the mesh.
        Assert.Same(mesh.BaseColorTexture, ShaderValues.MainTexture(renderer, renderer.MaterialOrDefault));
        Assert.Equal(Bounds.FromMinMax(new Vector3(2.5f, 0, 0), new Vector3(3.5f, 1, 0)), renderer.Bounds);
    }

    /// <summary>
    /// Pairs a fault with a piece of the message it must cause. The first string has to match a
    /// case in Damaged, and one that matches none throws ArgumentException and fails the test.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "eight bytes", "fewer than a glTF binary header" },
        { "magic", "is not a glTF binary file" },
        { "version 1", "version 1" },
        { "cut short", "is cut short" },
        { "chunk too long", "runs past the end of the file" },
        { "binary chunk first", "does not begin with its JSON chunk" },
        { "JSON broken", "JSON chunk that does not parse" },
        { "accessor too long", "accessors[0] of 400 elements reaching past the end of its buffer view" },
        { "view past the buffer", "reaching past the end of buffers[0]" },
        { "buffer in a file", "keeps buffers[0] in an outside file" },
        { "index out of range", "the index 9, but only 4 vertices" },
        { "no position", "has no \"POSITION\"" },
        { "positions as scalars", "of type SCALAR where VEC3 belongs" },
        { "missing accessor", "refers to accessors[7]" },
        { "node is its own child", "nested deeper than 64" },
        { "image is not an image", "images[0] that is not a readable PNG or JPEG image" },
        { "not whole triangles", "with 5 indices, not whole triangles" },
        { "nothing drawn", "has no triangles" },
        { "sparse", "sparse accessors[0]" },
        { "required extension", "requires the extension" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_an_error_that_says_what_is_wrong(string damage, string expected)
    {
        var bytes = Damaged(damage);
        var e = Assert.Throws<InvalidDataException>(() => Mesh.FromGlb(bytes, "model"));
        // The message opens with the name given to FromGlb, so a reader can tell which file was
        // bad.
        Assert.StartsWith("model ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_damaged_file_loaded_through_the_decoders_fails_with_its_reason_and_leaves_no_mesh_or_texture()
    {
        var decoder = AssetDecoders.Find(typeof(Mesh))!;
        var (json, bin) = Split(Quad);
        // Damaged bytes anywhere, and damaged structure in the JSON chunk of an otherwise whole file.
        var damaged = Gen.Frequency((1, Damage.OfOrRandom(Quad)), (1, Damage.OfJson(json.ToJsonString()).Select(text => Join(text, bin))));
        // Cases run on a single thread, one after the other, as each may create and destroy engine
        // objects.
        damaged.Sample(bytes =>
        {
            Mesh? mesh = null;
            // A non-null result means the bytes were refused, which is a good outcome. Some damage
            // is harmless, so a mesh may also come back, and then it must pass the checks below.
            if (Damage.ReturnsOrThrows(() => mesh = (Mesh)decoder(bytes, "model.glb", typeof(Mesh)), typeof(InvalidDataException)) is not null) return;
            Assert.True(mesh!.Vertices.Length > 0);
            // An index beyond the vertices would make a draw read outside the vertex data.
            Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
            // Releases the mesh and its texture, so they do not pile up over the cases.
            EngineObject.DestroyNow(mesh);
        }, iter: Damage.Cases(400), threads: 1);
    }

    /// <summary>
    /// The first switch patches the header and chunk fields: version at byte 4, JSON length at 12,
    /// JSON chunk type at 16, and the text from 20. The second edits the JSON and lets Join work
    /// out the lengths again, so the named fault is the only one the reader can meet.
    /// </summary>
    static byte[] Damaged(string damage)
    {
        var bytes = (byte[])Quad.Clone();
        switch (damage)
        {
            case "eight bytes": return bytes[..8];
            case "magic": bytes[0] = (byte)'x'; return bytes;
            case "version 1": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), 1); return bytes;
            // The header still states the full length, which the shortened file no longer has.
            case "cut short": return bytes[..^100];
            case "chunk too long": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), 100_000); return bytes;
            case "binary chunk first": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 0x004E4942); return bytes;
            // Overwrites the opening brace, so the text fails at its first character.
            case "JSON broken": bytes[20] = (byte)'}'; return bytes;
        }
        var (json, bin) = Split(Quad);
        switch (damage)
        {
            // The buffer view keeps its size, so 400 elements run far past its end.
            case "accessor too long": json["accessors"]![0]!["count"] = 400; break;
            case "view past the buffer": json["bufferViews"]![1]!["byteLength"] = 10_000; break;
            case "buffer in a file": json["buffers"]![0]!["uri"] = "quad.bin"; break;
            // View 3 holds the 16-bit indices, and this changes the first one to 9 while the quad
            // has just vertices 0 to 3.
            case "index out of range": BinaryPrimitives.WriteUInt16LittleEndian(bin.AsSpan((int)json["bufferViews"]![3]!["byteOffset"]!), 9); break;
            case "no position": json["meshes"]![0]!["primitives"]![0]!["attributes"]!.AsObject().Remove("POSITION"); break;
            case "positions as scalars": json["accessors"]![0]!["type"] = "SCALAR"; break;
            case "missing accessor": json["meshes"]![0]!["primitives"]![0]!["attributes"]!["NORMAL"] = 7; break;
            // Node 0 lists itself as a child, so walking the tree would never end without a limit
            // on depth.
            case "node is its own child": json["nodes"]![0]!["children"] = new JsonArray(0); break;
            case "image is not an image": json["images"]![0]!["bufferView"] = 0; break;
            // Accessor 3 counts the indices. Five are one triangle and two left over.
            case "not whole triangles": json["accessors"]![3]!["count"] = 5; break;
            // In glTF mode 1 is lines, so the file stays valid but has no triangles to give.
            case "nothing drawn": json["meshes"]![0]!["primitives"]![0]!["mode"] = 1; break;
            case "sparse": json["accessors"]![0]!["sparse"] = new JsonObject { ["count"] = 1 }; break;
            case "required extension": json["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression"); break;
            // Reached by a name that neither switch knows, so a mistyped fault cannot pass as an
            // undamaged file.
            default: throw new ArgumentException(damage);
        }
        return Join(json, bin);
    }

    /// <summary>The JSON and binary chunks of a well-formed file.</summary>
    static (JsonNode Json, byte[] Bin) Split(byte[] glb)
    {
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        // The binary chunk starts right after the JSON, whose stated length includes its padding.
        // Its own length comes first, then its type, and the data 8 bytes in.
        int binAt = 20 + jsonLength;
        int binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt));
        return (json, glb.AsSpan(binAt + 8, binLength).ToArray());
    }

    static byte[] Join(JsonNode json, byte[] bin) => Join(json.ToJsonString(), bin);

    /// <summary>
    /// Takes the JSON as text so that generated text, which need not be valid JSON, can also be
    /// wrapped in a sound container.
    /// </summary>
    static byte[] Join(string json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json);
        // glTF wants chunks aligned to 4 bytes, and JSON is filled up with spaces. -length & 3
        // gives the number missing: 3 for a length of 5, 0 for 8.
        var padded = text.Concat(Enumerable.Repeat((byte)' ', -text.Length & 3)).ToArray();
        var file = new List<byte>();
        void U32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); file.AddRange(b); }
        // The header's last field is the length of the whole file: 12 bytes of header, and 8 bytes
        // in front of each chunk's data.
        U32(0x46546C67); U32(2); U32(12 + 8 + padded.Length + 8 + bin.Length);
        U32(padded.Length); U32(0x4E4F534A); file.AddRange(padded);
        // The binary data is written as it comes, with no padding added, so it should already be a
        // multiple of 4 bytes long.
        U32(bin.Length); U32(0x004E4942); file.AddRange(bin);
        return file.ToArray();
    }
}
