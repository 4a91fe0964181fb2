namespace Engine;

/// <summary>
/// A shape on a scene object that rays can hit. The enabled colliders of active objects are
/// what <see cref="Physics"/> casts against. A ray that starts inside a shape does not hit it.
/// </summary>
/// <remarks>Subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.</remarks>
public abstract class Collider : Component
{
    static readonly List<Collider> s_enabled = new();

    /// <summary>The enabled colliders of active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Collider> AllEnabled => s_enabled;

    /// <summary>Where the ray first enters the shape, within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out float distance, out System.Numerics.Vector3 normal);

    /// <summary>The world box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);

    [ProcessReset]
    static void Reset() => s_enabled.Clear();
}
