/*
 * Reads the bytes of a sample actor as a ModelFile and checks its nodes, skin and clips, its
 * placing in a scene, and what it owns. For the refusals, GlbChunks.Split takes the file apart
 * into JSON and binary, a test spoils one detail, and GlbChunks.Join writes a container with
 * correct lengths again, so that the reader gets as far as the spoiled detail. Write and Zero find
 * their bytes by following an accessor to its buffer view. The last test feeds random damage and
 * puts whatever is accepted through placing, a frame and skinning.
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
/// Model files: the sample actor (made by content/sample/tools/make_presentation.py) read with
/// its nodes, skin and clips in the engine's space, skinned at rest, and damaged copies refused
/// with an error that says what is wrong.
/// </summary>
public sealed class ModelFileTests : EngineTest
{
    /// <summary>
    /// Shared by the tests and left unchanged by them: Split copies the binary chunk, so Write and
    /// Zero alter only that copy.
    /// </summary>
    static readonly byte[] Actor = File.ReadAllBytes(SampleFiles.PathOf("Assets/Res/Prefabs/Presentation/Actor/actor.glb"));

    /// <summary>
    /// The actor carries a base colour texture, and xUnit builds a new instance for each test, so
    /// the codec is in place before a test reads the file.
    /// </summary>
    public ModelFileTests() => DesktopHost.InstallImageCodec();

    [Fact]
    public void The_actor_reads_with_its_nodes_by_path_mirrored_into_the_engines_space()
    {
        var file = ModelFile.FromGlb(Actor, "actor");
        // Paths start at the file's root nodes, without the name "actor". Body being first matters
        // again below, where objects[0] is taken as the body.
        Assert.Equal(["Body", "Face", "Armature", "Armature/Hips", "Armature/Hips/Spine"], file.Nodes.Take(5).Select(n => n.Path));
        Assert.True(file.Nodes.Select(n => n.Path).Distinct().Count() == file.Nodes.Count, "every path names one node");
        var arm = file.Nodes.Single(n => n.Name == "ArmL");
        // glTF's left arm at +x is the engine's at -x.
        Assert.Equal(new Vector3(-0.33f, 0.52f, 0), arm.Position);
        Assert.Equal("Armature/Hips/Spine/ArmL", arm.Path);
        var body = file.Nodes.Single(n => n.Name == "Body");
        // The damage cases count on these seven joints: one removes index 6, another expects "rest
        // poses for 7 joints".
        Assert.Equal(7, body.Bones!.Length);
        var mesh = file.Meshes[body.Mesh];
        Assert.True(mesh.IsSkinned);
        Assert.All(mesh.BoneWeights!, w => Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 5));
        Assert.NotNull(mesh.BaseColorTexture);
        // A rest pose undoes the bone's place at rest: the hips at 0.95 up.
        var hips = Array.IndexOf(body.Bones, file.Nodes.ToList().FindIndex(n => n.Name == "Hips"));
        // Bones holds indices into file.Nodes, while BindPoses goes by the position within Bones.
        // So hips is found by looking up the node's index inside Bones, not by using that index
        // directly.
        Assert.Equal(new Vector3(0, -0.95f, 0), mesh.BindPoses![hips].Translation);
        var sword = file.Nodes.Single(n => n.Name == "Sword");
        Assert.False(file.Meshes[sword.Mesh].IsSkinned);
        Assert.Null(sword.Bones);
    }

    [Fact]
    public void Its_clips_keep_their_names_lengths_loops_and_mirrored_keys()
    {
        var file = ModelFile.FromGlb(Actor, "actor");
        Assert.Equal([("idle", 1.6f, true), ("walk", 0.8f, true), ("attack", 0.6f, false)], file.Clips.Select(c => (c.Name, c.Length, c.Loop)));
        // A curve's path is the full node path, so the bone is matched by its ending. Single also
        // fails if two rotation curves fit.
        var arm = file.FindClip("attack")!.Curves.Single(c => c.Path.EndsWith("ArmR") && c.Property == CurveProperty.Rotation);
        // Raised 150 degrees about x at 0.18 s: a turn about x keeps its sign under the mirror.
        var raised = arm.Sample(0.18f);
        // The x part of a quaternion turning about x is the sine of half the angle. Dividing by
        // 360 instead of 180 does the halving: -150 degrees gives sin(-75 degrees), about -0.966.
        Assert.Equal(MathF.Sin(-150 * MathF.PI / 360), raised.X, 4);
        Assert.Null(file.FindClip("dance"));
    }

    [Fact]
    public void Placed_at_rest_the_skinned_body_is_where_the_file_put_its_vertices()
    {
        var file = ModelFile.FromGlb(Actor, "actor");
        var owner = new SceneObject("actor");
        // Moving the owner off the origin separates two things: the vertices compared below are in
        // the mesh's own space and must not change, while the bounds must move by (5, 0, 2).
        owner.Transform.Position = new Vector3(5, 0, 2);
        var objects = file.PlaceUnder(owner);
        Assert.Equal(file.Nodes.Count, objects.Length);
        // PlaceUnder puts the ClipPlayer on the owner itself, not on one of the objects it
        // returns.
        var player = owner.GetComponent<ClipPlayer>()!;
        Assert.Equal(file.Clips, player.Clips);
        // The returned objects follow the order of file.Nodes, whose first node is Body.
        var body = objects[0].GetComponent<SkinnedMeshRenderer>()!;
        Frame();
        body.Skin();
        var skinned = body.SkinnedMesh!.Vertices;
        var source = body.SharedMesh!.Vertices;
        // At rest each bind pose cancels its bone's placing, so skinning should give back the
        // source vertices up to rounding.
        for (int v = 0; v < source.Length; v++) Assert.True(Vector3.Distance(source[v], skinned[v]) < 1e-4f, $"vertex {v} moved at rest");
        // The box of the moved copy, placed with the actor: about its middle, from the feet to the shoulders.
        Assert.Equal(5f, body.Bounds.Center.X, 2);
        Assert.Equal(2f, body.Bounds.Center.Z, 2);
        Assert.Equal(0f, body.Bounds.Min.Y, 2);
        Assert.InRange(body.Bounds.Max.Y, 1.5f, 1.7f);
        Assert.NotNull(objects.Single(o => o.Name == "Sword").GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void A_glb_loads_as_a_model_file_through_the_decoders_and_the_file_owns_its_meshes_and_clips()
    {
        var file = (ModelFile)AssetDecoders.Find(typeof(ModelFile))!(Actor, "Assets/Res/Models/actor.glb", typeof(ModelFile));
        Assert.Equal("actor", file.Name);
        // The mesh and clip are fetched before the file is destroyed, so that their own state can
        // be asked afterwards.
        var mesh = file.Meshes[0];
        var clip = file.Clips[0];
        EngineObject.DestroyNow(file);
        Assert.True(mesh.IsDestroyed && clip.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => file.PlaceUnder(new SceneObject("late")));
    }

    /// <summary>
    /// Each key needs a case of the same text in the switch below. A key without one would leave
    /// the file whole, and the test would fail because nothing is thrown. The value is a piece of
    /// the expected message.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "joint not in the scene", "which the scene does not place" },
        { "bone past the joints", "moved by a bone that skins[0] does not have" },
        { "no joints", "without JOINTS_0 and WEIGHTS_0" },
        { "weights of nothing", "add up to nothing" },
        { "times going back", "whose key times go back" },
        { "cubic without tangents", "values for" },
        { "unknown interpolation", "which glTF does not define" },
        { "channel to nowhere", "which it does not have" },
        { "node placed twice", "twice in its scene" },
        { "rest poses too few", "rest poses for 7 joints" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_model_file_is_refused_with_an_error_that_says_what_is_wrong(string damage, string expected)
    {
        // Split gives a fresh JSON tree and a fresh copy of the binary for each case, so one
        // damage does not carry over into the next.
        var (json, bin) = GlbChunks.Split(Actor);
        var animation = json["animations"]![0]!;
        switch (damage)
        {
            // The new node is added first, so Count - 1 is its index. It exists in the list, but
            // no parent or scene names it.
            case "joint not in the scene": json["nodes"]!.AsArray().Add(new JsonObject { ["name"] = "loose" }); json["skins"]![0]!["joints"]![0] = json["nodes"]!.AsArray().Count - 1; break;
            // The count of rest poses is lowered to 6 along with the joints. Otherwise the
            // mismatch between the two would be refused first, and the weights that still point at
            // joint 6 would not be reached.
            case "bone past the joints": json["skins"]![0]!["joints"]!.AsArray().RemoveAt(6); json["accessors"]![(int)json["skins"]![0]!["inverseBindMatrices"]!]!["count"] = 6; break;
            case "no joints": json["meshes"]![0]!["primitives"]![0]!["attributes"]!.AsObject().Remove("JOINTS_0"); break;
            // Clears 16 bytes, which is the first vertex alone if its four weights are floats.
            case "weights of nothing": Zero(json, bin, (int)json["meshes"]![0]!["primitives"]![0]!["attributes"]!["WEIGHTS_0"]!, 16); break;
            // The second key time becomes -1, which lies before the first.
            case "times going back": Write(json, bin, (int)animation["samplers"]![0]!["input"]!, 1, -1f); break;
            // glTF's cubic splines store three values per key: a tangent in, the value and a
            // tangent out. The sampler still has its old number of values, so the count no longer
            // fits the keys.
            case "cubic without tangents": animation["samplers"]![0]!["interpolation"] = "CUBICSPLINE"; break;
            case "unknown interpolation": animation["samplers"]![0]!["interpolation"] = "SMOOTH"; break;
            case "channel to nowhere": animation["channels"]![0]!["target"]!["node"] = 999; break;
            // Node 0 already has a place in the scene, so naming it once more as a root places it
            // twice.
            case "node placed twice": json["scenes"]![0]!["nodes"]!.AsArray().Add(0); break;
            case "rest poses too few": json["accessors"]![(int)json["skins"]![0]!["inverseBindMatrices"]!]!["count"] = 3; break;
        }
        // Write and Zero changed bin in place, so the joined file carries changes to either chunk.
        var e = Assert.Throws<InvalidDataException>(() => ModelFile.FromGlb(GlbChunks.Join(json, bin), "actor"));
        Assert.StartsWith("actor ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Damaged_bytes_make_a_model_file_or_a_clear_refusal_and_never_anything_else()
    {
        var decoder = AssetDecoders.Find(typeof(ModelFile))!;
        var (json, bin) = GlbChunks.Split(Actor);
        // One sample in three damages the whole file or is random bytes, which tends to fail at
        // the container. Two in three damage only the JSON and join it with the intact binary,
        // which gets past the lengths to the checks on content.
        var damaged = Gen.Frequency((1, Damage.OfOrRandom(Actor)), (2, Damage.OfJson(json.ToJsonString()).Select(text => GlbChunks.Join(text, bin))));
        damaged.Sample(bytes =>
        {
            ModelFile? file = null;
            // An InvalidDataException is a proper refusal and ends the sample. Without one, file
            // has been set by the lambda.
            if (Damage.ReturnsOrThrows(() => file = (ModelFile)decoder(bytes, "actor.glb", typeof(ModelFile)), typeof(InvalidDataException)) is not null) return;
            foreach (var node in file!.Nodes)
            {
                // A parent of -1 marks a root; anything else must be a valid index into Nodes, as
                // must each bone.
                Assert.InRange(node.Parent, -1, file.Nodes.Count - 1);
                if (node.Bones is { } bones) Assert.All(bones, b => Assert.InRange(b, 0, file.Nodes.Count - 1));
            }
            // Being accepted is not enough: indices that slipped through would show up as
            // exceptions while placing, running a frame or skinning.
            var owner = new SceneObject("placed");
            file.PlaceUnder(owner);
            Frame();
            foreach (var skinned in owner.GetComponentsInChildrenList<SkinnedMeshRenderer>()) skinned.Skin();
            // The placed objects use the meshes that the file owns, so they go before the file
            // does.
            EngineObject.DestroyNow(owner);
            EngineObject.DestroyNow(file);
        }, iter: Damage.Cases(300), threads: 1);
    }

    /// <summary>
    /// Overwrites one float of an accessor, taking its elements as tightly packed 4-byte values.
    /// glTF lets either byteOffset be absent, meaning 0. With a view at 100, an accessor at 20 and
    /// element 1, the write lands at 124.
    /// </summary>
    static void Write(JsonNode json, byte[] bin, int accessor, int element, float value)
    {
        var a = json["accessors"]![accessor]!;
        int at = (int)(json["bufferViews"]![(int)a["bufferView"]!]!["byteOffset"] ?? 0) + (int)(a["byteOffset"] ?? 0) + element * 4;
        BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(at), value);
    }

    /// <summary>
    /// Unlike Write, this counts in bytes from the accessor's start, not in elements.
    /// </summary>
    static void Zero(JsonNode json, byte[] bin, int accessor, int bytes)
    {
        var a = json["accessors"]![accessor]!;
        int at = (int)(json["bufferViews"]![(int)a["bufferView"]!]!["byteOffset"] ?? 0) + (int)(a["byteOffset"] ?? 0);
        bin.AsSpan(at, bytes).Clear();
    }
}

/// <summary>The JSON and binary chunks of a glTF binary file, apart and joined again.</summary>
internal static class GlbChunks
{
    /// <summary>
    /// Expects the JSON chunk first and the binary chunk right after it. The file header takes 12
    /// bytes and each chunk header 8 (length, then type), so the JSON starts at 20. Its stored
    /// length includes the padding, which is what makes binAt correct.
    /// </summary>
    public static (JsonNode Json, byte[] Bin) Split(byte[] glb)
    {
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        int binAt = 20 + jsonLength;
        int binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt));
        return (json, glb.AsSpan(binAt + 8, binLength).ToArray());
    }

    public static byte[] Join(JsonNode json, byte[] bin) => Join(json.ToJsonString(), bin);

    /// <summary>
    /// Takes text rather than a tree, so that JSON which no longer parses can be packed too.
    /// </summary>
    public static byte[] Join(string json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json);
        // Chunks must end on a multiple of four, and JSON is filled up with spaces. -Length & 3
        // gives the bytes lacking: 10 needs 2, and 12 needs 0. The binary is written as it comes,
        // so callers keep its length as Split gave it.
        var padded = text.Concat(Enumerable.Repeat((byte)' ', -text.Length & 3)).ToArray();
        var file = new List<byte>();
        void U32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); file.AddRange(b); }
        // The total covers the 12-byte header, two 8-byte chunk headers and both bodies: 12 bytes
        // of JSON and 100 of binary make 140.
        U32(0x46546C67); U32(2); U32(12 + 8 + padded.Length + 8 + bin.Length);
        U32(padded.Length); U32(0x4E4F534A); file.AddRange(padded);
        U32(bin.Length); U32(0x004E4942); file.AddRange(bin);
        return file.ToArray();
    }
}

/// <summary>
/// Wraps the call that fills a given list so that it can stand in a foreach. Inactive objects are
/// included, so a renderer on a switched-off node is skinned as well.
/// </summary>
internal static class SceneObjectTestExtensions
{
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
