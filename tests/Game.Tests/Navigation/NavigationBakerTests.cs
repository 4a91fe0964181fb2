/*
 * Pins down how walkability grids and polygon outlines become navigation polygons. The tests enter
 * at different depths: MergeCells for the rectangles alone, Bake for a mesh that is then added to
 * NavigationWorld and queried with paths, BakeBytes for the stored form and its errors, and
 * PackerMain for the command line. Path results stand in for direct checks of the links, because a
 * route completes only where neighbouring polygons are joined. The cases are small enough to
 * follow by hand.
 */
using System.Numerics;
using System.Text;
using Engine;
using Tools;
using static Game.Tests.NavigationMaps;

namespace Game.Tests;

public sealed class NavigationBakerTests : EngineTest
{
    static Vector3 P(float x, float z) => new(x, 0, z);

    static NavigationData Bake(string json) => NavigationBaker.Bake(NavigationSource.Parse(Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// GridSource writes a "grid" member, so Grid is not null here.
    /// </summary>
    static SourceGrid GridOf(params string[] rows) =>
        NavigationSource.Parse(Encoding.UTF8.GetBytes(GridSource(rows))).Grid!;

    /// <summary>
    /// A rectangle reads as first row, first column, row count, column count, area. A run is
    /// widened along its row first and then extended over later rows while all its cells stay free
    /// and of one area. Row 2's last two cells stand alone because the cell at row 3, column 3 is
    /// blocked, which leaves (2, 2, 1, 2, 0).
    /// </summary>
    [Fact]
    public void Walkable_cells_merge_greedily_into_rectangles_of_one_area()
    {
        var rectangles = NavigationBaker.MergeCells(GridOf(
            "..mm",
            "..mm",
            "....",
            "#..#"));
        Assert.Equal(
        [
            (0, 0, 3, 2, 0),   // the first run of row 0 goes up as far as it stays free
            (0, 2, 2, 2, 4),
            (2, 2, 1, 2, 0),
            (3, 1, 1, 2, 0),
        ], rectangles);
    }

    [Fact]
    public void Merged_rectangles_stop_at_the_longest_side_allowed()
    {
        // Seventy columns split as 32 + 32 + 6, and each piece still takes both rows.
        var row = new string('.', 70);
        var rectangles = NavigationBaker.MergeCells(GridOf(row, row));
        Assert.Equal([(0, 0, 2, 32, 0), (0, 32, 2, 32, 0), (0, 64, 2, 6, 0)], rectangles);
    }

    [Fact]
    public void A_side_that_meets_several_polygons_gets_their_corners_and_is_linked_to_each()
    {
        // The wide bottom rectangle meets three rectangles of a different area above it.
        var data = Grid(
            "......",
            ".m.m.m");
        // Row 1 alternates between two areas, so it stays six one-cell squares with four corners
        // each. Only the strip below has more, and Single fails if that stops being true.
        int wide = Enumerable.Range(0, data.PolygonCount).Single(p => data.CornersOf(p).Length > 4);
        var linked = data.NeighboursOf(wide).ToArray().Where(n => n >= 0).ToArray();
        Assert.Equal(6, linked.Length);
        Assert.Equal(6, linked.Distinct().Count());
        // Four corners of its own plus the five points at x = 1 to 5 where two squares meet on its
        // top side.
        Assert.Equal(4 + 5, data.CornersOf(wide).Length);
        NavigationWorld.AddData(data);
        var path = new NavigationPath();
        Assert.True(NavigationWorld.CalculatePath(P(0.5f, 1.5f), P(5.5f, 1.5f), NavigationWorld.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // Start and goal both lie in row 1, so two corners mean a straight run through the six
        // squares; a detour through the strip would add bends, and a change of area adds none.
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void A_concave_outline_is_cut_into_convex_pieces_and_a_path_bends_at_its_inner_corner()
    {
        // An L: along x at the bottom, then up along z on the left.
        var data = Bake("""
            { "polygons": [ { "area": 3, "points": [[0, 0], [6, 0], [6, 2], [2, 2], [2, 6], [0, 6]] } ] }
            """);
        // Two pieces are the fewest an L allows. The upper bound leaves the choice of cut open but
        // fails on plain triangulation, which gives four triangles for six points.
        Assert.True(data.PolygonCount is >= 2 and <= 3);
        Assert.All(Enumerable.Range(0, data.PolygonCount), p => Assert.Equal(3, data.AreaOf(p)));
        NavigationWorld.AddData(data);
        var path = new NavigationPath();
        Assert.True(NavigationWorld.CalculatePath(P(5.5f, 1), P(1, 5.5f), NavigationWorld.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.Equal(3, path.CornerCount);
        // The straight line from (5.5, 1) to (1, 5.5) leaves the L between x = 4.5 and x = 2, so
        // the shortest route touches the inner corner.
        Near(P(2, 2), path.Corners[1]);
    }

    [Fact]
    public void A_clockwise_outline_with_three_coordinates_and_a_repeated_closing_point_is_taken_as_it_is_meant()
    {
        // The outline covers x 0 to 4 and the grid, two cells of size 2 from its origin, x 4 to 8,
        // both with z from 0 to 4. They touch only along x = 4.
        var data = Bake("""
            { "polygons": [ { "points": [[0, 1, 0], [0, 1, 4], [4, 1, 4], [4, 1, 0], [0, 1, 0]] } ],
              "grid": { "origin": [4, 0], "y": 1, "cellSize": 2, "rows": ["..", ".."] } }
            """);
        NavigationWorld.AddData(data);
        // The query point is 4 above the surface, within the reach of 10, so a result at y = 1
        // shows that the outline's height was kept.
        Assert.True(NavigationWorld.SampleNearest(new Vector3(1, 5, 1), 10, NavigationWorld.AllAreas, out var sample));
        Assert.Equal(1, sample.Position.Y, 4);
        var path = new NavigationPath();
        // The route starts in the outline and ends in the grid, so it completes only if the two
        // were linked across x = 4.
        Assert.True(NavigationWorld.CalculatePath(new Vector3(0.5f, 1, 0.5f), new Vector3(7.5f, 1, 3.5f), NavigationWorld.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
    }

    [Fact]
    public void The_same_source_bakes_to_the_same_bytes()
    {
        // The fixed seed gives the same 40 by 40 cells on each run, half of them open on average
        // and a quarter each blocked or in the other area.
        var random = new Random(3);
        var rows = Enumerable.Range(0, 40).Select(_ => new string(Enumerable.Range(0, 40).Select(_ => "..#m"[random.Next(4)]).ToArray())).ToArray();
        var source = Encoding.UTF8.GetBytes(GridSource(rows));
        var first = NavigationBaker.BakeBytes(source);
        Assert.Equal(first, NavigationBaker.BakeBytes(source));
        // Serializing the rows again rules out a result that depends on the same array being
        // passed in.
        Assert.Equal(first, NavigationBaker.BakeBytes(Encoding.UTF8.GetBytes(GridSource(rows))));
        // The counter-check changes only the last row, so equal bytes above cannot come from
        // output that ignores its input.
        Assert.NotEqual(first, NavigationBaker.BakeBytes(Encoding.UTF8.GetBytes(GridSource([.. rows[..^1], new string('.', 40)]))));
    }

    /// <summary>
    /// The expected text is a fragment that names the place and the reason. In the crossing case,
    /// the edges (0, 0) to (2, 2) and (2, 0) to (0, 2) meet at (1, 1); in the overlap case, the
    /// same triangle is given twice. Area 32 is the first number past the allowed range.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{", "not valid JSON")]
    [InlineData("{}", "neither \"polygons\" nor a \"grid\"")]
    [InlineData("""{ "polygon": [] }""", "\"polygon\" is not a member here")]
    [InlineData("""{ "polygons": [ { "points": [[0, 0], [1, 0], [1, 1]], "area": 32 } ] }""", "\"polygons\"[0].\"area\" is 32, not an area number from 0 to 31")]
    [InlineData("""{ "polygons": [ { "points": [[0, 0], [1, 0]] } ] }""", "\"polygons\"[0] has 2 points")]
    [InlineData("""{ "polygons": [ { "points": [[0, 0], [1, 0], [1]] } ] }""", "\"polygons\"[0].\"points\"[2] is not [x, z] or [x, y, z]")]
    [InlineData("""{ "polygons": [ { "points": [[0, 0], [1, 0], [2, 0]] } ] }""", "\"polygons\"[0] has no area seen from above")]
    [InlineData("""{ "polygons": [ { "points": [[0, 0], [2, 2], [2, 0], [0, 2]] } ] }""", "\"polygons\"[0] crosses itself")]
    [InlineData("""{ "polygons": [ { "points": [[0, 0], [2, 0], [2, 2]] }, { "points": [[0, 0], [2, 0], [2, 2]] } ] }""", "overlap")]
    [InlineData("""{ "grid": { "rows": [".."] } }""", "\"grid\" has no \"cellSize\"")]
    [InlineData("""{ "grid": { "cellSize": 0, "rows": [".."] } }""", "\"grid\".\"cellSize\" is 0")]
    [InlineData("""{ "grid": { "cellSize": 1, "rows": ["..", "..."] } }""", "\"grid\".\"rows\"[1] has 3 cells, but row 0 has 2")]
    [InlineData("""{ "grid": { "cellSize": 1, "rows": [".x"] } }""", "\"grid\".\"rows\"[0] has \"x\" at column 1, which the legend does not name")]
    [InlineData("""{ "grid": { "cellSize": 1, "legend": { "ab": 1 }, "rows": ["a"] } }""", "each key is one character")]
    [InlineData("""{ "grid": { "cellSize": 1, "rows": ["##"] } }""", "no walkable cell")]
    public void A_source_that_cannot_make_a_mesh_is_refused_naming_what_is_wrong(string json, string expected)
    {
        // BakeBytes both parses and bakes, so malformed JSON and impossible geometry must surface
        // as the same exception type.
        var e = Assert.Throws<InvalidDataException>(() => NavigationBaker.BakeBytes(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_command_line_bakes_a_source_file_into_an_asset_file()
    {
        var source = Path.Combine(DataFolder, "field.navsource.json");
        File.WriteAllText(source, GridSource("....", ".##.", "...."));
        // The test does not create the "out" folder itself.
        var output = Path.Combine(DataFolder, "out", "NavMesh.asset");
        Assert.Equal(0, PackerMain.Main(["--bake-navigation", source, output]));
        Assert.Equal(NavigationBaker.BakeBytes(File.ReadAllBytes(source), "NavMesh"), File.ReadAllBytes(output));

        File.WriteAllText(source, """{ "grid": { "cellSize": 1, "rows": ["##"] } }""");
        // The exit codes differ by cause: 0 for a written asset, 1 for a source that cannot be
        // baked, 2 for a missing argument.
        Assert.Equal(1, PackerMain.Main(["--bake-navigation", source, output]));
        Assert.Equal(2, PackerMain.Main(["--bake-navigation", source]));
    }
}
