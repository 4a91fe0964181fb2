using System.Numerics;

namespace Engine;

/// <summary>One live particle: where it is and goes (in the system's space), its age and lifetime, its size and colour at birth.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Its age in lifetimes, 0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
