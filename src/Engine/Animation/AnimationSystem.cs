namespace Engine;

/// <summary>
/// Steps the enabled clip players and animators once a frame, after the routines and before the
/// after-updates calls (so what follows an animated transform sees this frame's pose), with the
/// scaled frame time.
/// </summary>
internal static class AnimationSystem
{
    static readonly List<ClipPlayer> s_players = new();
    static readonly List<Animator> s_animators = new();
    [NotProcessState("a frame step with no state of its own")]
    static readonly Stepper s_stepper = new();
    static bool s_installed;

    public static void Add(ClipPlayer player)
    {
        s_players.Add(player);
        Install();
    }

    public static void Remove(ClipPlayer player) => s_players.Remove(player);

    public static void Add(Animator animator)
    {
        s_animators.Add(animator);
        Install();
    }

    public static void Remove(Animator animator) => s_animators.Remove(animator);

    static void Install()
    {
        if (s_installed) return;
        FrameLoop.AddSystem(s_stepper, FramePhase.AfterRoutines);
        s_installed = true;
    }

    /// <summary>One step with the frame's time (the frame loop runs it; tests may too).</summary>
    public static void Step(float deltaTime)
    {
        // Index loops: a step may end a state but never adds or removes players.
        for (int i = 0; i < s_players.Count; i++) s_players[i].Step(deltaTime);
        for (int i = 0; i < s_animators.Count; i++) s_animators[i].Step(deltaTime);
    }

    sealed class Stepper : IFrameSystem
    {
        public void Step() => AnimationSystem.Step(Time.DeltaTime);
    }

    [ProcessReset]
    static void Reset()
    {
        s_players.Clear();
        s_animators.Clear();
        s_installed = false;
    }
}
