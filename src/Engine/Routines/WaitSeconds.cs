using System.Collections;

namespace Engine;

/// <summary>Yield to wait this many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
