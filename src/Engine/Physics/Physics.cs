using System.Numerics;

namespace Engine;

/// <summary>Ray casts against the enabled colliders, and the ground plane.</summary>
public static class Physics
{
    /// <summary>The layer whose objects rays pass through unless a cast asks for it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Every collider on the layers of <paramref name="layerMask"/> that the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        var colliders = Collider.AllEnabled;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0) continue;
            if (collider.Raycast(ray, maxDistance, out float distance, out var normal))
                hits.Add(new RaycastHit(collider, ray.GetPoint(distance), normal, distance));
        }
        // Stable: colliders at the same distance stay in the order they were enabled.
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    /// <summary>The nearest hit, or null.</summary>
    public static RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        Vector3 bestNormal = default;
        var colliders = Collider.AllEnabled;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0) continue;
            if (collider.Raycast(ray, maxDistance, out float distance, out var normal) && distance < bestDistance)
                (best, bestDistance, bestNormal) = (collider, distance, normal);
        }
        return best is null ? null : new RaycastHit(best, ray.GetPoint(bestDistance), bestNormal, bestDistance);
    }

    /// <summary>
    /// Where the ray meets the horizontal plane at height <paramref name="groundHeight"/> (the
    /// x–z ground); false when it runs parallel to the plane or away from it.
    /// </summary>
    public static bool RaycastGround(Ray ray, out Vector3 point, float groundHeight = 0f)
    {
        point = default;
        float dy = ray.Direction.Y;
        if (MathF.Abs(dy) < 1e-8f) return false;
        float t = (groundHeight - ray.Origin.Y) / dy;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        point.Y = groundHeight;
        return true;
    }
}
