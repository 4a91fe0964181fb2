namespace Engine;

/// <summary>How a curve goes from one key to the next.</summary>
public enum CurveInterpolation : byte
{
    /// <summary>In a straight line (rotations along the shortest arc).</summary>
    Linear,

    /// <summary>Holding each key's value until the next key.</summary>
    Step,

    /// <summary>Along a cubic curve through the keys, with a tangent into and out of each.</summary>
    CubicSpline,
}
