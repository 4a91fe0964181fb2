using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a skinned mesh moved by its bones: every frame, just before drawing, each vertex of
/// <see cref="SharedMesh"/> is carried by up to four bones (rest pose, then the bone's place in
/// the world, weighted) into a copy the renderer owns, in the renderer's own space. The copy's
/// buffers are rewritten in place, so a frame allocates nothing.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh as authored, with <see cref="Mesh.BoneWeights"/> and <see cref="Mesh.BindPoses"/>.</summary>
    public Mesh? SharedMesh;

    /// <summary>The bones, in the order of the mesh's bone indices.</summary>
    public Transform[] Bones = [];

    Mesh? _skinned;
    Mesh? _skinnedFrom;
    Matrix4x4[] _boneMatrices = [];
    Bounds _localBounds;
    int _skinnedFrame = -1;

    /// <summary>The moved copy last made (null before the first frame it was drawn).</summary>
    public Mesh? SkinnedMesh => _skinned;

    public override bool HasGeometry => SharedMesh is { IsDestroyed: false, IsSkinned: true } && Bones.Length > 0;

    public override Mesh? DrawnMesh
    {
        get
        {
            Skin();
            return _skinned;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Skin();
            return _skinned is null ? new Bounds(Transform.Position, default) : _localBounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    public override Texture2D? FallbackMainTexture => SharedMesh is { IsDestroyed: false } mesh ? mesh.BaseColorTexture : null;

    public override Color BaseColor => SharedMesh is { IsDestroyed: false } mesh ? mesh.BaseColor : Color.White;

    /// <summary>Moves the copy to the bones' pose of this frame; once a frame, however often it is asked.</summary>
    public void Skin()
    {
        int frame = Time.FrameCount;
        if (_skinnedFrame == frame && _skinned is { IsDestroyed: false } && _skinnedFrom == SharedMesh) return;
        if (!HasGeometry) return;
        var source = SharedMesh!;
        if (_skinned is null || _skinned.IsDestroyed || _skinnedFrom != source) MakeCopy(source);
        _skinnedFrame = frame;

        var poses = source.BindPoses!;
        int boneCount = Math.Min(poses.Length, Bones.Length);
        if (_boneMatrices.Length < poses.Length) _boneMatrices = new Matrix4x4[poses.Length];
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var worldToLocal);
        for (int b = 0; b < poses.Length; b++)
            _boneMatrices[b] = b < boneCount && Bones[b] is { IsDestroyed: false } bone
                ? poses[b] * bone.LocalToWorldMatrix * worldToLocal
                : Matrix4x4.Identity;

        var from = source.Vertices;
        var fromNormals = source.Normals;
        var to = _skinned!.Vertices;
        var toNormals = _skinned.Normals;
        var weights = source.BoneWeights!;
        var m = _boneMatrices;
        for (int v = 0; v < from.Length; v++)
        {
            var w = weights[v];
            var p = from[v];
            var moved = Vector3.Transform(p, m[w.Bone0]) * w.Weight0;
            if (w.Weight1 > 0) moved += Vector3.Transform(p, m[w.Bone1]) * w.Weight1;
            if (w.Weight2 > 0) moved += Vector3.Transform(p, m[w.Bone2]) * w.Weight2;
            if (w.Weight3 > 0) moved += Vector3.Transform(p, m[w.Bone3]) * w.Weight3;
            to[v] = moved;
            if (fromNormals is null) continue;
            var n = fromNormals[v];
            var turned = Vector3.TransformNormal(n, m[w.Bone0]) * w.Weight0;
            if (w.Weight1 > 0) turned += Vector3.TransformNormal(n, m[w.Bone1]) * w.Weight1;
            if (w.Weight2 > 0) turned += Vector3.TransformNormal(n, m[w.Bone2]) * w.Weight2;
            if (w.Weight3 > 0) turned += Vector3.TransformNormal(n, m[w.Bone3]) * w.Weight3;
            float length = turned.Length();
            toNormals![v] = length > 0 ? turned / length : turned;
        }
        _skinned.MarkVerticesChanged();
        _localBounds = _skinned.Bounds;
    }

    void MakeCopy(Mesh source)
    {
        DestroyNow(_skinned);
        _skinned = new Mesh((Vector3[])source.Vertices.Clone(), source.Indices, source.Normals is null ? null : (Vector3[])source.Normals.Clone(), source.Uvs, source.Name + " (skinned)")
        {
            BaseColor = source.BaseColor,
        };
        _skinnedFrom = source;
    }

    protected internal override void OnDestroy()
    {
        DestroyNow(_skinned);
        _skinned = null;
    }
}
