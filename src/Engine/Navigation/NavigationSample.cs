using System.Numerics;

namespace Engine;

/// <summary>The nearest point on the navigation mesh to a query point, and what lies there.</summary>
public readonly struct NavigationSample
{
    internal NavigationSample(Vector3 position, float distance, int areaMask, int polygon)
    {
        Position = position;
        Distance = distance;
        AreaMask = areaMask;
        Polygon = polygon;
    }

    /// <summary>The point on the mesh.</summary>
    public Vector3 Position { get; }

    /// <summary>Its distance (in 3D) from the query point.</summary>
    public float Distance { get; }

    /// <summary>The area mask of the polygon found: 1 &lt;&lt; its area number.</summary>
    public int AreaMask { get; }

    /// <summary>The area number of the polygon found.</summary>
    public int Area => System.Numerics.BitOperations.TrailingZeroCount(AreaMask);

    // The polygon's index in the world as it is now; it changes when data is added or removed.
    internal int Polygon { get; }

    public override string ToString() => $"{Position} (area {Area}, {Distance} away)";
}
