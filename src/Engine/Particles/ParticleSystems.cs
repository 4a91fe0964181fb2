/*
 * Keeps a list that particle systems join in OnEnable and leave in OnDisable; the first to join
 * hooks one shared stepper into the frame loop, which then advances the whole list.
 */
namespace Engine;

/// <summary>Steps the enabled particle systems once a frame, after the routines, with the scaled frame time.</summary>
internal static class ParticleSystems
{
    static readonly List<ParticleSystem> s_enabled = new();

    [NotProcessState("a frame step with no state of its own")]
    static readonly Stepper s_stepper = new();

    /// <summary>
    /// Stays true when the last system leaves, so the stepper is not added twice; it then loops
    /// over an empty list.
    /// </summary>
    static bool s_installed;

    public static int Count => s_enabled.Count;

    public static void Add(ParticleSystem system)
    {
        s_enabled.Add(system);
        if (s_installed) return;
        FrameLoop.AddSystem(s_stepper, FramePhase.AfterRoutines);
        s_installed = true;
    }

    public static void Remove(ParticleSystem system) => s_enabled.Remove(system);

    public static void Step(float deltaTime)
    {
        // Paused and stopped systems stay listed; their own Step returns early.
        for (int i = 0; i < s_enabled.Count; i++) s_enabled[i].Step(deltaTime);
    }

    sealed class Stepper : IFrameSystem
    {
        public void Step() => ParticleSystems.Step(Time.DeltaTime);
    }

    [ProcessReset]
    static void Reset()
    {
        s_enabled.Clear();
        // Lets the next Add register the stepper again.
        s_installed = false;
    }
}
