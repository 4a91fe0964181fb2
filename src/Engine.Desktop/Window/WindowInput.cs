using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Copies the window's keys, typed characters, mouse and the mouse-as-touch into <see cref="Input"/> once per frame:
/// the left button is touch 0, and with <see cref="PinchKey"/> held it brings a second finger
/// (<see cref="PinchFinger"/>) for pinching by hand.
/// raylib keeps only the state of its last poll, so the backend polls several times a frame and
/// <see cref="Collect"/> keeps the presses each poll saw: a click or key tap that begins and
/// ends between two frames still reaches the game.
/// </summary>
internal sealed class WindowInput
{
    const int MouseButtons = 7;

    /// <summary>Held with the left button, it adds touch 1 opposite the mouse across the window's middle.</summary>
    public const KeyboardKey PinchKey = KeyboardKey.LeftControl;

    readonly MouseTouch _touch = new();
    readonly PinchFinger _pinch = new();
    readonly Touch[] _touches = new Touch[2];
    // Presses seen since the last frame: by index into KeyMap.Keys, and by mouse button.
    readonly bool[] _keyPressed = new bool[KeyMap.Keys.Length];
    readonly bool[] _buttonPressed = new bool[MouseButtons];
    // Characters typed since the last frame (the keyboard's and the input method's text), in order.
    readonly List<int> _typed = new(16);
    Vector2 _wheel;

    /// <summary>Keeps what raylib's last poll saw until the next frame; call it after every poll.</summary>
    public void Collect()
    {
        // raylib queues every key press, also one released again within the same poll.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            int i = KeyMap.IndexOf((KeyboardKey)key);
            if (i >= 0) _keyPressed[i] = true;
        }
        for (int b = 0; b < MouseButtons; b++)
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) _buttonPressed[b] = true;
        _wheel += Raylib.GetMouseWheelMoveV();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _typed.Add(c);
    }

    /// <summary>Starts the input frame with what was collected since the last one and the state now.</summary>
    public void Poll()
    {
        Input.BeginFrame();
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
            Feed(keys[i].Engine, Raylib.IsKeyDown(keys[i].Raylib), _keyPressed[i]);
        for (int b = 0; b < MouseButtons; b++)
            Feed(KeyCode.Mouse0 + b, Raylib.IsMouseButtonDown((MouseButton)b), _buttonPressed[b]);

        // raylib's window pixels from the top-left are the engine's screen space as they are.
        var mouse = Raylib.GetMousePosition();
        Input.SetMouse(mouse, _wheel);

        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        int count = 0;
        if (_touch.Update(_buttonPressed[(int)MouseButton.Left], leftDown, mouse, out var touch)) _touches[count++] = touch;
        bool pinching = leftDown && (Raylib.IsKeyDown(PinchKey) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        var middle = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) * 0.5f;
        if (_pinch.Update(pinching, mouse, middle, out var second)) _touches[count++] = second;
        Input.SetTouches(_touches.AsSpan(0, count));

        for (int i = 0; i < _typed.Count; i++) Input.AddTypedCharacter(_typed[i]);
        _typed.Clear();

        Array.Clear(_keyPressed);
        Array.Clear(_buttonPressed);
        _wheel = Vector2.Zero;
    }

    static void Feed(KeyCode key, bool down, bool pressed)
    {
        // Down and up again between two frames: report the press and the release in this frame.
        if (pressed && !down)
        {
            Input.SetKey(key, true);
            Input.SetKey(key, false);
        }
        else Input.SetKey(key, down);
    }
}
