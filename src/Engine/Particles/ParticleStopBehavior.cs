namespace Engine;

/// <summary>What stopping a particle system does with the particles alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>No more are made; those alive live out their lifetimes.</summary>
    StopEmitting,

    /// <summary>No more are made and those alive go at once.</summary>
    StopEmittingAndClear,
}
