/*
 * Pairs raylib keyboard keys with engine key codes in one fixed array, built once when the type is
 * initialised. A lookup derived from that array turns a raylib key into its position, so a caller
 * can keep per-key state in arrays of the same length and read the engine key back from the pair
 * at that position. Nothing changes after initialisation.
 */
using System.Collections.Frozen;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Which raylib key is which engine key. Mouse buttons are mapped in <see cref="WindowInput"/>.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above s_indexes: static field initialisers run in textual order, and the lookup
    /// would otherwise read a null array.
    /// </summary>
    public static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys = Build();

    /// <summary>
    /// The selector throws on a repeated key, so listing a raylib key twice makes type
    /// initialisation fail. Two raylib keys may share one engine key.
    /// </summary>
    static readonly FrozenDictionary<KeyboardKey, int> s_indexes = Keys.Select((k, i) => (k.Raylib, i)).ToFrozenDictionary(k => k.Raylib, k => k.i);

    /// <summary>The key's place in <see cref="Keys"/>; -1 for a raylib key the engine has no name for.</summary>
    public static int IndexOf(KeyboardKey key) => s_indexes.TryGetValue(key, out int i) ? i : -1;

    /// <summary>
    /// The order of the additions decides each index: letters take 0 to 25, digits 26 to 35, keypad
    /// digits 36 to 45, F1 to F12 46 to 57, and Space starts the rest at 58.
    /// </summary>
    static (KeyboardKey, KeyCode)[] Build()
    {
        var map = new List<(KeyboardKey, KeyCode)>(128);
        // Adding an offset works only because both enums number these runs consecutively; i = 3
        // pairs D with D.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        // These keys are paired by name because the two enums share no common run or offset here.
        map.AddRange(
        [
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.NumLock, KeyCode.Numlock),
            (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod),
            (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
        ]);
        return [.. map];
    }
}
