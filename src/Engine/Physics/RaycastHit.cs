using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider: the point, the distance from the ray's origin, the surface normal, and what was hit.</summary>
[LuaExposed]
public sealed class RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The transform of the object hit.</summary>
    public Transform Transform => Collider.Transform;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    public override string ToString() => $"{Collider.Name} at {Point} ({Distance:0.###})";
}
