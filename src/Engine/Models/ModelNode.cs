using System.Numerics;

namespace Engine;

/// <summary>One node of a model file: its name, parent and local placement, and what it carries.</summary>
public sealed class ModelNode
{
    public required string Name { get; init; }

    /// <summary>The parent's index among the file's nodes; -1 for a node at the top of the scene.</summary>
    public required int Parent { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The mesh it shows, by index into the file's meshes; -1 for none.</summary>
    public int Mesh { get; init; } = -1;

    /// <summary>For a skinned mesh: the nodes of its bones, in the order of the mesh's bone indices.</summary>
    public int[]? Bones { get; init; }

    /// <summary>The path from the object the file is placed under ("Armature/Hips").</summary>
    public required string Path { get; init; }
}
