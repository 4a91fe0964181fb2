using System.Numerics;

namespace Engine;

/// <summary>A box in the object's own space (<see cref="Center"/>, <see cref="Size"/>), turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transform(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = Transform.LocalToWorldMatrix;
        // A box scaled flat to nothing has no inside to hit.
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // In the box's space the ray keeps its parameter: a point at distance t along the world
        // ray is at t along the local one, because the direction is carried, not normalised.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Vector3.Abs(Size) * 0.5f;
        var max = Center + Vector3.Abs(Size) * 0.5f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axisIn = -1;
        float signIn = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            float sign = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1;
            }
            if (t1 > near)
            {
                near = t1;
                axisIn = axis;
                signIn = sign;
            }
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        if (axisIn < 0 || near < 0 || near > maxDistance) return false;
        distance = near;
        var local = Vector3.Zero;
        local[axisIn] = signIn;
        // Normals go through the inverse transpose of the box's matrix.
        var n = Vector3.TransformNormal(local, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : local;
        return true;
    }
}
