using System.Numerics;

namespace Engine;

/// <summary>
/// A flat textured piece of ground on the object's x–z plane, centred on it: <see cref="QuadRenderer.Size"/>
/// x along x and y along z. The texture's top edge lies toward +z, so a camera looking down
/// with the world's z going up the screen shows the picture upright.
/// </summary>
public sealed class GroundQuad : QuadRenderer
{
    public override void GetCorners(Camera camera, Span<Vector3> corners) => CachedCorners(corners, default);

    public override Bounds Bounds
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            CachedCorners(corners, default);
            return BoundsOf(corners);
        }
    }

    protected override void MakeFixedCorners(Span<Vector3> corners)
    {
        var m = Transform.LocalToWorldMatrix;
        float x = Size.X * 0.5f, z = Size.Y * 0.5f;
        corners[0] = Vector3.Transform(new Vector3(-x, 0, -z), m);
        corners[1] = Vector3.Transform(new Vector3(x, 0, -z), m);
        corners[2] = Vector3.Transform(new Vector3(x, 0, z), m);
        corners[3] = Vector3.Transform(new Vector3(-x, 0, z), m);
    }
}
