namespace Engine;

/// <summary>Where particles are born and which way they set off.</summary>
public enum ParticleShape
{
    /// <summary>At the system's centre, in any direction.</summary>
    Point,

    /// <summary>Inside a sphere of the radius, outward from its centre.</summary>
    Sphere,

    /// <summary>On a disc of the radius across the system's forward axis, inside a cone of the angle around it.</summary>
    Cone,

    /// <summary>On a disc of the radius in the system's x–z plane, outward along the ground.</summary>
    Circle,
}
