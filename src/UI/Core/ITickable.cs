namespace UI;

/// <summary>Something of the UI that moves with time (a tween of a value, a scroll's inertia, a caret's blink).</summary>
public interface ITickable
{
    /// <summary>Called once per frame, after the routines, with the frame's unscaled seconds.</summary>
    void Tick(float seconds);
}
