namespace Engine;

/// <summary>
/// What an effect's owner asks of an animator: its playback speed and how far its current state
/// has played. Animator components implement it, so an effect component finds every one under it
/// with <see cref="SceneObject.GetComponentsInChildren{T}"/>.
/// </summary>
public interface IAnimator
{
    /// <summary>Multiplies the playback speed of every state (1 is normal speed).</summary>
    float Speed { get; set; }

    /// <summary>
    /// How far the current state of the layer has played: 0 at its start, 1 at its end, and
    /// past 1 for a looping state in a later round.
    /// </summary>
    float GetCurrentStateNormalizedTime(int layer);
}
