/*
 * Answers for a renderer from its mesh, with neutral values when that mesh is null or destroyed.
 */
namespace Engine;

/// <summary>Draws a <see cref="Engine.Mesh"/> placed by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    public override bool HasGeometry => Mesh is { IsDestroyed: false };

    /// <summary>
    /// Without a live mesh this is an empty box at the object's position.
    /// </summary>
    public override Bounds Bounds => Mesh is { IsDestroyed: false } mesh ? mesh.Bounds.Transform(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    public override Mesh? DrawnMesh => Mesh is { IsDestroyed: false } mesh ? mesh : null;

    public override Texture2D? FallbackMainTexture => Mesh is { IsDestroyed: false } mesh ? mesh.BaseColorTexture : null;

    /// <summary>
    /// White leaves the draw's tint unchanged, as this colour multiplies it.
    /// </summary>
    public override Color BaseColor => Mesh is { IsDestroyed: false } mesh ? mesh.BaseColor : Color.White;
}
