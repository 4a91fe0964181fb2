namespace Engine;

/// <summary>Which local value of a transform a curve moves.</summary>
public enum CurveProperty : byte
{
    Position,
    Rotation,
    Scale,
}
