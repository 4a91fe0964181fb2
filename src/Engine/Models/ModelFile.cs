namespace Engine;

/// <summary>
/// What a glTF binary file (.glb) holds as a model: its nodes with their names and placements,
/// the meshes they show (skinned ones with their bones' weights and rest poses) and the clips
/// that move them. <see cref="PlaceUnder"/> makes the nodes scene objects under an object,
/// with mesh renderers, skinned mesh renderers and a <see cref="ClipPlayer"/> holding the clips;
/// the clips name their transforms by the nodes' paths from that object.
/// </summary>
/// <remarks>
/// The file is read in the engine's left-handed space as <see cref="Mesh.FromGlb"/> reads it
/// (x mirrored, triangles turned). Names repeated among siblings get "#2", "#3"... so that
/// every path names one node; nodes without a name are "node" and their index.
/// The file owns its meshes and clips: they go with it.
/// </remarks>
public sealed class ModelFile : EngineObject
{
    internal ModelFile(string name, ModelNode[] nodes, Mesh[] meshes, AnimationClip[] clips) : base(name)
    {
        Nodes = nodes;
        Meshes = meshes;
        Clips = clips;
    }

    /// <summary>The nodes of the file's scene, parents before their children.</summary>
    public IReadOnlyList<ModelNode> Nodes { get; }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Reads a glTF binary file; a damaged or unsupported one throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static ModelFile FromGlb(ReadOnlyMemory<byte> file, string name) => GltfModelReader.Read(file, name);

    /// <summary>
    /// Makes the nodes scene objects under <paramref name="owner"/> (in node order, so the
    /// objects of one parent keep the file's order) and gives the owner a <see cref="ClipPlayer"/>
    /// with the clips when the file has any (adding them to a player the owner has already).
    /// Returns the objects made, by node.
    /// </summary>
    public SceneObject[] PlaceUnder(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (IsDestroyed) throw new InvalidOperationException($"The model file {Name} has been unloaded.");
        var objects = new SceneObject[Nodes.Count];
        for (int i = 0; i < objects.Length; i++)
        {
            var node = Nodes[i];
            var parent = node.Parent < 0 ? owner.Transform : objects[node.Parent].Transform;
            var o = new SceneObject(node.Name, parent);
            o.Transform.LocalPosition = node.Position;
            o.Transform.LocalRotation = node.Rotation;
            o.Transform.LocalScale = node.Scale;
            o.Layer = owner.Layer;
            objects[i] = o;
        }
        for (int i = 0; i < objects.Length; i++)
        {
            var node = Nodes[i];
            if (node.Mesh < 0) continue;
            var mesh = Meshes[node.Mesh];
            if (node.Bones is { } bones && mesh.IsSkinned)
            {
                var skinned = objects[i].AddComponent<SkinnedMeshRenderer>();
                skinned.SharedMesh = mesh;
                skinned.Bones = bones.Select(b => objects[b].Transform).ToArray();
            }
            else objects[i].AddComponent<MeshRenderer>().Mesh = mesh;
        }
        if (Clips.Count > 0)
        {
            var player = owner.GetComponent<ClipPlayer>() ?? owner.AddComponent<ClipPlayer>();
            foreach (var clip in Clips)
                if (!player.Clips.Contains(clip)) player.Clips.Add(clip);
        }
        return objects;
    }

    protected override void OnTearDown()
    {
        foreach (var m in Meshes) DestroyNow(m);
        foreach (var c in Clips) DestroyNow(c);
    }
}
