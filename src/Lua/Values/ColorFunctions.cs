/*
 * Stateless colour helpers for Lua that forward to Engine's Color, with operators found by method
 * name.
 */
using Engine;

namespace Lua;

[LuaExposed]
public static class ColorFunctions
{
    /// <summary>
    /// Alpha defaults to 1 and the other channels to 0, so New() is black with alpha 1.
    /// </summary>
    public static Color New(float r = 0, float g = 0, float b = 0, float a = 1) => new(r, g, b, a);
    public static Color White => Color.White;
    public static Color Black => Color.Black;
    public static Color Clear => Color.Clear;
    public static Color Red => Color.Red;
    public static Color Green => Color.Green;
    public static Color Blue => Color.Blue;
    public static Color Yellow => Color.Yellow;
    public static Color Gray => Color.Gray;
    public static Color Add(Color a, Color b) => a + b;
    public static Color Mul(Color a, Color b) => a * b;
    public static Color Mul(Color a, float k) => a * k;
    /// <summary>
    /// Accepts the factor first, so that 2 * c gives the same as c * 2.
    /// </summary>
    public static Color Mul(float k, Color a) => a * k;
    /// <summary>
    /// t is passed on unclamped, unlike in the float vectors' Lerp.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    /// <summary>"#RRGGBB" or "#RRGGBBAA": returns whether it parsed, and the colour (white when not).</summary>
    public static bool TryParseHtml(string? text, out Color color) => Color.TryParseHtml(text, out color);
    [LuaExposed] public static bool Equals(Color a, Color b) => a == b;
    [LuaExposed] public static string ToString(Color c) => c.ToString();
}
