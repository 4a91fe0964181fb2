using System.Numerics;

namespace Engine;

/// <summary>
/// Input as of the current frame. The backend writes it before the frame runs
/// (<see cref="BeginFrame"/>, then the setters); everything else only reads it.
/// </summary>
/// <remarks>
/// Screen positions (<see cref="MousePosition"/>, <see cref="Touch.Position"/>) are in the
/// drawing surface's pixels with the origin at its top-left corner, x to the right and y down:
/// the space that <see cref="ICanvas"/> draws in, so a point read here is the point a canvas
/// draws at, with no conversion. Movements (<see cref="Touch.DeltaPosition"/>) follow the
/// same axes: a finger moving down the screen has a positive y delta.
/// </remarks>
public static class Input
{
    const int KeySlots = 512;
    static readonly bool[] s_down = new bool[KeySlots];
    static readonly bool[] s_pressedThisFrame = new bool[KeySlots];
    static readonly bool[] s_releasedThisFrame = new bool[KeySlots];
    static readonly List<Touch> s_touches = new(10);
    static readonly List<int> s_typed = new(16);
    static int s_pressedCount;
    static uint s_fingersOverUI;
    static Vector2 s_mouseDelta;
    static bool s_mouseSeen;

    /// <summary>The pointer in screen pixels (top-left origin, y down); z is always 0.</summary>
    public static Vector3 MousePosition { get; private set; }

    /// <summary>Wheel steps this frame; y is positive when the wheel turns away from the user (scrolling up).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    public static int TouchCount => s_touches.Count;

    public static Touch GetTouch(int index) => s_touches[index];

    public static bool GetKey(KeyCode key) => Slot(key) is int i && s_down[i];

    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && s_pressedThisFrame[i];

    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && s_releasedThisFrame[i];

    /// <summary>True when any key or button went down this frame.</summary>
    public static bool AnyKeyDown => s_pressedCount > 0;

    public static bool GetMouseButton(int button) => button is >= 0 and <= 6 && GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>
    /// True when the screen's UI took the pointer this frame: a press landed on one of its
    /// elements, or a touch that began on one is still held. The world (map taps, camera drags)
    /// leaves the pointer alone while this is set. The UI hit-tests before anything else runs
    /// in the frame, so the flag holds for the whole frame.
    /// </summary>
    public static bool PointerConsumedByUI { get; private set; }

    /// <summary>Characters typed since the last frame, in order, as Unicode codepoints (what the keyboard and input method sent).</summary>
    public static int TypedCharacterCount => s_typed.Count;

    public static int GetTypedCharacter(int index) => s_typed[index];

    /// <summary>Marks this frame's pointer as the UI's (see <see cref="PointerConsumedByUI"/>).</summary>
    public static void ConsumePointer() => PointerConsumedByUI = true;

    /// <summary>
    /// True when the finger is over an element of the screen's UI this frame (or held by one it
    /// began on): the UI marks each such finger as it hit-tests them, first in the frame
    /// (<see cref="SetFingerOverUI"/>). Unlike <see cref="PointerConsumedByUI"/>, which any
    /// finger on the UI sets, this tells the fingers apart.
    /// </summary>
    public static bool IsFingerOverUI(int fingerId) => (uint)fingerId < 32 && (s_fingersOverUI & (1u << fingerId)) != 0;

    /// <summary>Marks a finger as over the UI for this frame (see <see cref="IsFingerOverUI"/>).</summary>
    public static void SetFingerOverUI(int fingerId)
    {
        if ((uint)fingerId < 32) s_fingersOverUI |= 1u << fingerId;
    }

    /// <summary>The pointer's movement since the last frame, in screen pixels (y down).</summary>
    public static Vector2 MouseDelta => s_mouseDelta;

    /// <summary>
    /// The pointer's movement as input axes: "Mouse X" is its movement to the right and
    /// "Mouse Y" its movement up the screen this frame, a tenth of a unit per pixel. Other
    /// names are 0.
    /// </summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => s_mouseDelta.X * AxisUnitsPerPixel,
        "Mouse Y" => -s_mouseDelta.Y * AxisUnitsPerPixel,
        _ => 0f,
    };

    /// <summary>How far one pixel of pointer movement moves the mouse axes.</summary>
    public const float AxisUnitsPerPixel = 0.1f;

    static int? Slot(KeyCode key) => (uint)key < KeySlots ? (int)key : null;

    // --- written by the backend ------------------------------------------------------
    /// <summary>Starts a new input frame: forgets this-frame presses and releases.</summary>
    public static void BeginFrame()
    {
        if (s_pressedCount > 0 || Array.IndexOf(s_releasedThisFrame, true) >= 0)
        {
            Array.Clear(s_pressedThisFrame);
            Array.Clear(s_releasedThisFrame);
        }
        s_pressedCount = 0;
        MouseScrollDelta = Vector2.Zero;
        PointerConsumedByUI = false;
        s_typed.Clear();
        s_fingersOverUI = 0;
        s_mouseDelta = Vector2.Zero;
    }

    /// <summary>Queues one typed character (a Unicode scalar value) for this frame; control characters are left out.</summary>
    public static void AddTypedCharacter(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        s_typed.Add(codepoint);
    }

    public static void SetKey(KeyCode key, bool down)
    {
        if (Slot(key) is not int i || s_down[i] == down) return;
        s_down[i] = down;
        if (down) { s_pressedThisFrame[i] = true; s_pressedCount++; }
        else s_releasedThisFrame[i] = true;
    }

    public static void SetMouse(Vector2 position, Vector2 scroll)
    {
        // The first position seen has nothing to move from.
        s_mouseDelta = s_mouseSeen ? position - new Vector2(MousePosition.X, MousePosition.Y) : Vector2.Zero;
        s_mouseSeen = true;
        MousePosition = new Vector3(position, 0);
        MouseScrollDelta = scroll;
    }

    public static void SetTouches(ReadOnlySpan<Touch> touches)
    {
        s_touches.Clear();
        foreach (var t in touches) s_touches.Add(t);
    }

    [ProcessReset]
    internal static void Reset()
    {
        Array.Clear(s_down);
        Array.Clear(s_pressedThisFrame);
        Array.Clear(s_releasedThisFrame);
        s_touches.Clear();
        s_typed.Clear();
        s_pressedCount = 0;
        PointerConsumedByUI = false;
        s_fingersOverUI = 0;
        s_mouseDelta = Vector2.Zero;
        s_mouseSeen = false;
        MousePosition = Vector3.Zero;
        MouseScrollDelta = Vector2.Zero;
    }
}
