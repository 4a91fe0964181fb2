namespace Engine;

/// <summary>Where a frame system runs within the frame.</summary>
public enum FramePhase
{
    /// <summary>After posted completions are drained, before components update.</summary>
    BeforeUpdates,
    /// <summary>After routine steps, before the after-updates calls (tweens run here).</summary>
    AfterRoutines,
    /// <summary>After destroyed objects are removed, just before rendering.</summary>
    EndOfFrame,
}
