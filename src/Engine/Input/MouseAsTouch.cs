using System.Numerics;

namespace Engine;

/// <summary>
/// On a desktop the mouse stands in for touch 0 while its left button is held. The window
/// backend calls <see cref="Feed"/> once per frame after <see cref="Input.SetMouse"/>; the touch
/// begins on the press, moves or stays while held, and shows as ended for the frame of the release.
/// </summary>
public sealed class MouseAsTouch
{
    readonly Touch[] _one = new Touch[1];
    bool _held;
    Vector2 _last;

    public void Feed(Vector2 mousePosition, bool buttonHeld)
    {
        if (!buttonHeld && !_held)
        {
            Input.SetTouches([]);
            return;
        }
        TouchPhase phase;
        Vector2 delta = Vector2.Zero;
        if (buttonHeld && !_held) phase = TouchPhase.Began;
        else if (!buttonHeld) { phase = TouchPhase.Ended; delta = mousePosition - _last; }
        else
        {
            delta = mousePosition - _last;
            phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        _held = buttonHeld;
        _last = mousePosition;
        _one[0] = new Touch(0, mousePosition, delta, phase);
        Input.SetTouches(_one);
    }
}
