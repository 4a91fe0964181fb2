using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen; positions are in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
