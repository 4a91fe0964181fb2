using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The block map's own navigation queries: paths between points near the mesh, the area-4 test, and the one navigation data it keeps in the engine.</summary>
public sealed class MapNavigationTests : EngineTest
{
    /// <summary>The queries need no set-up: a map that has not had its first frame answers them.</summary>
    static Map NewMap() => new SceneObject("map").AddComponent<Map>();

    /// <summary>A 20 × 20 field from (0, 0) to (20, 20).</summary>
    static NavigationData Field() => NavigationMaps.Grid(Enumerable.Repeat(new string('.', 20), 20).ToArray());

    public static TheoryData<string, float, float, float, float, bool> Paths => new()
    {
        // what, start x and z, end x and z, a path
        { "both ends on the mesh", 2, 2, 18, 15, true },
        { "an end 90 off the mesh is moved onto it", 2, 2, 110, 10, true },
        { "an end 130 off the mesh", 2, 2, 150, 10, false },
        { "a start 130 off the mesh", -130, 10, 18, 15, false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_runs_between_the_points_of_the_mesh_nearest_its_ends_within_100(string what, float sx, float sz, float ex, float ez, bool found)
    {
        Map.ResetNavData(Field());
        var corners = NewMap().CalPath(sx, sz, ex, ez);
        Assert.True(found == corners is not null, what);
        if (corners is null) return;
        NavigationMaps.Near(new Vector3(Math.Clamp(sx, 0, 20), 0, Math.Clamp(sz, 0, 20)), corners[0]);
        NavigationMaps.Near(new Vector3(Math.Clamp(ex, 0, 20), 0, Math.Clamp(ez, 0, 20)), corners[^1]);
    }

    [Theory]
    [InlineData(1.5f, 1.5f, true)]      // on a cell of area 4
    [InlineData(4.5f, 1.5f, false)]     // on open ground
    [InlineData(1.5f, 25f, false)]      // more than 10 from the mesh
    public void Only_a_point_whose_nearest_polygon_is_of_area_4_is_in_the_mask(float x, float z, bool inMask)
    {
        Map.ResetNavData(NavigationMaps.Grid(
            "......",
            ".mm...",
            ".mm...",
            "......"));
        var actor = new SceneObject("actor");
        actor.Transform.Position = new Vector3(x, 3, z);
        Assert.Equal(inMask, NewMap().IsInMask(actor.Transform));
    }

    [Fact]
    public void Resetting_the_navigation_data_leaves_only_the_new_data_in_the_engine()
    {
        NavigationWorld.AddData(NavigationMaps.FieldWithBlock());   // added by someone else
        Map.ResetNavData(Field());
        Assert.Equal(1, NavigationWorld.InstanceCount);
        var far = NavigationMaps.Grid("...", "...");
        Map.ResetNavData(far);
        Assert.Equal(1, NavigationWorld.InstanceCount);
        Assert.False(NavigationWorld.SampleNearest(new Vector3(15, 0, 15), 0.5f, NavigationWorld.AllAreas, out _));
        Assert.True(NavigationWorld.SampleNearest(new Vector3(1, 0, 1), 0.01f, NavigationWorld.AllAreas, out _));
    }
}
