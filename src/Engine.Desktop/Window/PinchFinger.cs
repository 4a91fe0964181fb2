using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// A second finger for pinches made with one mouse: while the modifier key is held with the
/// left button down, touch 1 sits opposite the mouse across the middle of the window (the mouse
/// at 100 px left of the middle puts it 100 px right of it). Dragging toward the middle pinches,
/// away from it spreads; touch 0 stays the mouse. The finger begins when both are held and ends
/// when either is let go.
/// </summary>
internal sealed class PinchFinger
{
    public const int FingerId = 1;

    bool _touching;
    Vector2 _last;

    /// <summary>Where touch 1 goes for a mouse position: mirrored through the middle.</summary>
    public static Vector2 Opposite(Vector2 mouse, Vector2 middle) => middle * 2 - mouse;

    /// <summary>Advances one frame; false when the second finger is not on the screen this frame.</summary>
    /// <param name="held">The modifier key and the left button are both down now.</param>
    /// <param name="mouse">The mouse in engine screen pixels.</param>
    /// <param name="middle">The middle of the window.</param>
    public bool Update(bool held, Vector2 mouse, Vector2 middle, out Touch touch)
    {
        var position = Opposite(mouse, middle);
        if (_touching)
        {
            var delta = position - _last;
            _last = position;
            if (!held)
            {
                _touching = false;
                touch = new Touch(FingerId, position, delta, TouchPhase.Ended);
                return true;
            }
            touch = new Touch(FingerId, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            return true;
        }
        if (held)
        {
            _touching = true;
            _last = position;
            touch = new Touch(FingerId, position, Vector2.Zero, TouchPhase.Began);
            return true;
        }
        touch = default;
        return false;
    }
}
