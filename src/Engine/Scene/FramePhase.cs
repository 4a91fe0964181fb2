namespace Engine;

/// <summary>Where a frame system runs within the frame.</summary>
public enum FramePhase
{
    /// <summary>After posted completions are drained, before components update.</summary>
    BeforeUpdates = 0,
    /// <summary>After routine steps, before the after-updates calls (tweens run here).</summary>
    AfterRoutines = 1,
    /// <summary>After destroyed objects are removed, just before rendering.</summary>
    EndOfFrame = 2,
    /// <summary>First in the frame, right after time advances and before posted completions: the screen's UI reads the pointer here before anything else does.</summary>
    Input = 3,
}
