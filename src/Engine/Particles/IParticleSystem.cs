namespace Engine;

/// <summary>
/// What an effect's owner asks of a particle system: whether it has ended, how fast it runs, and
/// the calls that put it back to its start. Particle system components implement it, so an
/// effect component finds every one under it with <see cref="SceneObject.GetComponentsInChildren{T}"/>.
/// </summary>
public interface IParticleSystem
{
    /// <summary>True once the system emits nothing more and no particle of it is alive.</summary>
    bool IsStopped { get; }

    /// <summary>Multiplies the time the system advances by each frame (1 is normal speed).</summary>
    float SimulationSpeed { get; set; }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once instead of living out their time.</summary>
    void Stop(bool withChildren, bool clear);

    /// <summary>Removes every live particle without stopping the emission.</summary>
    void Clear(bool withChildren);

    /// <summary>Advances the system by <paramref name="seconds"/> at once; with <paramref name="restart"/> from its start.</summary>
    void Simulate(float seconds, bool withChildren, bool restart);
}
