/*
 * Intersects a ray with a scaled ball in world space, working out centre and radius from the
 * transform at each call.
 */
using System.Numerics;

namespace Engine;

/// <summary>A ball around <see cref="Center"/> (in the object's space); its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            // Absolute values keep the radius positive under mirrored scales: radius 0.5 at scale
            // (1, -3, 2) gives 1.5.
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2));

    public override bool Raycast(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var center = WorldCenter;
        float r = WorldRadius;
        var toCenter = ray.Origin - center;
        float c = toCenter.LengthSquared() - r * r;
        if (c <= 0) return false; // the ray starts inside
        // Direction has length 1, so the quadratic is t² + 2bt + c = 0; from 5 units away, aimed
        // at the centre of a ball of radius 1, c = 24, b = -5, t = 4.
        float b = Vector3.Dot(toCenter, ray.Direction);
        float discriminant = b * b - c;
        if (discriminant < 0 || b > 0) return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(ray.GetPoint(t) - center);
        return true;
    }
}
