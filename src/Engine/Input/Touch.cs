using System.Numerics;

namespace Engine;

/// <summary>
/// One finger on the screen. <see cref="Position"/> and <see cref="DeltaPosition"/> (the
/// movement since the last frame) are in screen pixels, top-left origin and y down, as
/// <see cref="Input"/> describes.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
