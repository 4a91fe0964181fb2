using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Turns the left mouse button into touch 0, as a phone's first finger: Began on the press,
/// Moved or Stationary while held, Ended on the release. A click shorter than a frame still
/// gives a Began frame followed by an Ended frame, and a press that comes while a touch is
/// ending begins a new touch in the next frame.
/// </summary>
internal sealed class MouseTouch
{
    bool _touching;
    bool _releasedEarly;
    bool _pressPending;
    Vector2 _last;

    /// <summary>Advances one frame; false when no touch is on the screen this frame.</summary>
    /// <param name="pressed">The button went down since the last frame.</param>
    /// <param name="down">The button is down now.</param>
    /// <param name="position">The mouse in engine screen pixels (top-left origin, y down).</param>
    public bool Update(bool pressed, bool down, Vector2 position, out Touch touch)
    {
        if (_touching)
        {
            var delta = position - _last;
            _last = position;
            // A new press means the button was let go in between: this touch ends either way.
            if (!down || _releasedEarly || pressed)
            {
                _touching = false;
                _releasedEarly = false;
                _pressPending = pressed;
                touch = new Touch(0, position, delta, TouchPhase.Ended);
                return true;
            }
            touch = new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            return true;
        }
        if (pressed || down || _pressPending)
        {
            _touching = true;
            _releasedEarly = !down;
            _pressPending = false;
            _last = position;
            touch = new Touch(0, position, Vector2.Zero, TouchPhase.Began);
            return true;
        }
        touch = default;
        return false;
    }
}
