namespace Engine;

/// <summary>A number of particles made at once, at a time of each cycle of the system.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds from the start of a cycle.</summary>
    public float Time;

    public int Count;
}
