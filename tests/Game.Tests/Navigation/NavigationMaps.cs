using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Tools;

namespace Game.Tests;

/// <summary>Small maps for the navigation tests, baked from walkability grids of one-unit cells at y = 0.</summary>
internal static class NavigationMaps
{
    /// <summary>"." walks (area 0), "m" walks in area 4, "#" does not. The first row lies at the lowest z, column 0 at the lowest x.</summary>
    public static string GridSource(params string[] rows) =>
        JsonSerializer.Serialize(new { grid = new { cellSize = 1, legend = new Dictionary<string, int?> { ["."] = 0, ["m"] = 4, ["#"] = null }, rows } });

    public static NavigationData Grid(params string[] rows) => NavigationBaker.Bake(NavigationSource.Parse(Encoding.UTF8.GetBytes(GridSource(rows))));

    /// <summary>A 10 × 10 field with a 4 × 4 block from x = 3 to 7 and z = 3 to 7.</summary>
    public static NavigationData FieldWithBlock() => Grid(
        "..........",
        "..........",
        "..........",
        "...####...",
        "...####...",
        "...####...",
        "...####...",
        "..........",
        "..........",
        "..........");

    public static float Length(ReadOnlySpan<Vector3> corners)
    {
        float length = 0;
        for (int i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
