using System.Numerics;

namespace Engine;

/// <summary>
/// Places a box on the screen: <see cref="Anchor"/> is a point of the screen in 0..1 (0,0 top-left),
/// <see cref="Pivot"/> the point of the box that sits there, <see cref="Offset"/> pixels added.
/// </summary>
public struct ScreenLayout
{
    public Vector2 Anchor;
    public Vector2 Pivot;
    public Vector2 Offset;

    public static ScreenLayout Centered => new() { Anchor = new(0.5f, 0.5f), Pivot = new(0.5f, 0.5f) };

    public readonly Vector2 TopLeft(Vector2 boxSize, int screenWidth, int screenHeight) =>
        new Vector2(Anchor.X * screenWidth, Anchor.Y * screenHeight) + Offset - Pivot * boxSize;
}
