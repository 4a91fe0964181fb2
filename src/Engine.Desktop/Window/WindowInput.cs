using Engine.Desktop.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>Copies the window's keys, mouse and the mouse-as-touch into <see cref="Input"/> once per frame.</summary>
internal sealed class WindowInput
{
    const int MouseButtons = 7;

    readonly MouseTouch _touch = new();
    readonly Touch[] _oneTouch = new Touch[1];

    public void Poll()
    {
        Input.BeginFrame();
        foreach (var (raylibKey, key) in KeyMap.Keys)
            Feed(key, Raylib.IsKeyDown(raylibKey), Raylib.IsKeyPressed(raylibKey));
        for (int b = 0; b < MouseButtons; b++)
            Feed(KeyCode.Mouse0 + b, Raylib.IsMouseButtonDown((MouseButton)b), Raylib.IsMouseButtonPressed((MouseButton)b));

        var mouse = RaylibSpace.ScreenFromRaylib(Raylib.GetMousePosition(), Screen.Height);
        Input.SetMouse(mouse, Raylib.GetMouseWheelMoveV());

        bool leftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_touch.Update(leftPressed, leftDown, mouse, out var touch))
        {
            _oneTouch[0] = touch;
            Input.SetTouches(_oneTouch);
        }
        else Input.SetTouches([]);
    }

    static void Feed(KeyCode key, bool down, bool pressed)
    {
        // Down and up again between two polls: report the press and the release in this frame.
        if (pressed && !down)
        {
            Input.SetKey(key, true);
            Input.SetKey(key, false);
        }
        else Input.SetKey(key, down);
    }
}
