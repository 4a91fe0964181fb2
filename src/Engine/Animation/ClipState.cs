namespace Engine;

/// <summary>
/// One playing of a clip by a <see cref="ClipPlayer"/>: its time, speed and weight. A state
/// is live from the play that made it until it ends: a clip that does not loop ends at its last
/// key, a state fading out ends when its weight reaches 0, and <see cref="ClipPlayer.StopAll"/>
/// ends every state. An ended state keeps its last values but moves nothing any more.
/// </summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip, int[] binding)
    {
        Clip = clip;
        Binding = binding;
    }

    internal readonly int[] Binding;
    internal float FadeRate;   // weight per second; negative while fading out
    internal bool Ending;      // reached the end of a clip that does not loop: sampled once more, then ended

    [LuaExposed] public AnimationClip Clip { get; }

    [LuaExposed] public string Name => Clip.Name;

    /// <summary>How fast time runs: 1 is as authored, 0 holds, negative plays backward.</summary>
    [LuaExposed] public float Speed { get; set; } = 1f;

    /// <summary>Seconds since the state started (it keeps counting across the loops of a looping clip).</summary>
    [LuaExposed] public float Time { get; set; }

    /// <summary>The clip's length in seconds.</summary>
    [LuaExposed] public float Length => Clip.Length;

    /// <summary>Time in lengths of the clip: 0 at its start, 1 at its end, 2 at the end of a second loop.</summary>
    [LuaExposed] public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 1f;
        set => Time = value * Length;
    }

    /// <summary>How much the state counts in the pose, 0..1 (it changes while cross-fading).</summary>
    [LuaExposed] public float Weight { get; internal set; } = 1f;

    /// <summary>Still playing in its player: not ended or stopped.</summary>
    [LuaExposed] public bool IsLive { get; internal set; } = true;

    /// <summary>Where in the clip the state is: the time folded into the clip's length when it loops, else held at its ends.</summary>
    internal float ClipTime
    {
        get
        {
            float length = Length;
            if (length <= 0) return 0;
            if (!Clip.Loop) return Math.Clamp(Time, 0, length);
            float t = Time % length;
            return t < 0 ? t + length : t;
        }
    }
}
