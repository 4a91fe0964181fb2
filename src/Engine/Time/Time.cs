using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame clock. Game time is scaled seconds since start; the frame counter rises by one at the
/// start of each frame (the first frame is 1).
/// </summary>
[LuaExposed]
public static class Time
{
    static readonly Stopwatch s_real = Stopwatch.StartNew();
    static float s_timeScale = 1f;

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float GameTime { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    public static int FrameCount { get; private set; }

    /// <summary>Seconds of wall-clock time since the process started, frame or not.</summary>
    public static float RealtimeSinceStartup => (float)s_real.Elapsed.TotalSeconds;

    /// <summary>Multiplies frame time into game time; 0 freezes game time, routines' waits and tweens.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            // An infinite scale would make game time infinite for good, whatever the scale after.
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number, 0 or more.");
            s_timeScale = value;
        }
    }

    /// <summary>The longest frame the clock accepts, so a stall does not jump game time.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * s_timeScale;
        GameTime += DeltaTime;
    }

    [ProcessReset]
    internal static void Reset()
    {
        GameTime = 0;
        DeltaTime = 0;
        UnscaledTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        s_timeScale = 1f;
        MaximumDeltaTime = 1f / 3f;
    }
}
