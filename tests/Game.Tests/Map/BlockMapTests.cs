using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The block map's neighbourhood, its conversions between blocks and the world, the camera over the follower and the mask query.</summary>
public sealed class BlockMapTests : MapTest
{
    /// <summary>A block map of 8 × 8 blocks of 8 × 8 units (64 × 64), set up by its first frame.</summary>
    static Map NewMap(int rows = 8, int cols = 8, float block = 8, float scale = 1, params Vector2[] mask)
    {
        var map = new SceneObject("map").AddComponent<Map>();
        map.m_ResId = 7;
        map.m_MapRowCnt = rows;
        map.m_MapColCnt = cols;
        map.m_BlockSize = new Vector3(block, 0, block);
        map.m_Size = new Vector3(cols * block, 0, rows * block);
        map.m_MaskList.AddRange(mask);
        map.Transform.LocalScale = new Vector3(scale, scale, scale);
        Frame();
        return map;
    }

    [Theory]
    [InlineData(5, 2400, 1080, 8, 1, 5, 3)]    // ratio 2 (not 2.22): ceiling(20 / 8) = 3 -> 5 columns; ceiling(10 / 8) = 2 -> 3 rows
    [InlineData(5, 1280, 720, 8, 1, 3, 3)]     // ratio 1: ceiling(10 / 8) = 2 -> 3
    [InlineData(5, 1080, 2400, 8, 1, 3, 3)]    // portrait: 0.5 -> ceiling(5 / 8) = 1 -> 3
    [InlineData(5, 2400, 1080, 4, 2, 5, 3)]    // the scale counts: blocks of 4 at scale 2 are blocks of 8
    [InlineData(5, 2400, 1080, 10, 1, 3, 3)]   // ceiling(2) = 2 -> 3; ceiling(1) = 1 -> 3
    [InlineData(8, 3200, 1000, 4, 1, 13, 5)]   // ratio 3: ceiling(48 / 4) = 12 -> 13; ceiling(16 / 4) = 4 -> 5
    public void The_neighbourhood_is_the_next_odd_count_of_blocks_over_the_view_with_the_whole_pixel_ratio(
        float orthographicSize, int width, int height, float block, float scale, int cols, int rows)
    {
        Screen.Width = width;
        Screen.Height = height;
        TopDownCamera().OrthographicSize = orthographicSize;
        var map = NewMap(block: block, scale: scale);
        Assert.Equal((cols, rows), (map.m_SrceenColCnt, map.m_SrceenRowCnt));
        Assert.Equal(cols * rows + 1, map.m_HandleList!.Length);
        Assert.Equal(cols * rows + 1, map.m_OldHandleList!.Length);
        Assert.Equal(-1, map.m_OldHandleList[0]);
        Assert.Equal(64, map.m_MapBlockList!.Length);
        Assert.All(map.m_MapBlockList, Assert.Null);
    }

    [Fact]
    public void The_first_frame_hangs_a_block_node_under_the_map_and_takes_the_mask_cells()
    {
        TopDownCamera();
        var map = NewMap(mask: [new Vector2(10, 20), new Vector2(-3, 4)]);
        var node = map.m_BlockParent!;
        Assert.Equal("blocknode", node.SceneObject.Name);
        Assert.Same(map.Transform, node.Parent);
        Assert.Equal(new Vector3(0, -0.99f, 0), node.LocalPosition);
        Assert.Empty(map.m_MaskList);
        Assert.Equal([new Vector2(-3, 4), new Vector2(10, 20)], map.m_Mask.OrderBy(v => v.X));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(7.99f, 7.99f, 0)]
    [InlineData(8, 0, 1)]           // on a boundary: the higher column
    [InlineData(0, 8, 8)]           // and the higher row
    [InlineData(63.9f, 63.9f, 63)]
    [InlineData(64.5f, 0, 8)]       // past the right edge: column 8 is the next row's first block
    [InlineData(70, 20, 8 + 16)]    // past the right edge of row 2: the first block of row 3
    [InlineData(-0.5f, 20, 15)]     // before the left edge: column -1 of row 2 is the last block of row 1
    [InlineData(-20, -20, 0)]       // before the map: clamped to the first block
    [InlineData(100, 100, 63)]      // past the last block: clamped to it
    public void A_world_position_gives_its_block_and_only_the_linear_index_is_clamped(float x, float z, int index)
    {
        TopDownCamera();
        var map = NewMap();
        Assert.Equal(index, map.WorldPos2Index(new Vector3(x, 3, z)));
    }

    [Fact]
    public void Indices_rows_columns_and_block_centres_convert_into_each_other_at_the_map_scale()
    {
        TopDownCamera();
        var map = NewMap(rows: 4, cols: 6, block: 4, scale: 2);
        map.Transform.Position = new Vector3(100, -5, 100);   // the map's own position takes no part, but for the height of its blocks
        Assert.Equal(2f, map.m_Scale);
        Assert.Equal(new Vector3(48, 0, 32), map.GetSize());
        Assert.Equal(17, map.Rc2Index(2, 5));
        map.Index2Rc(17, out int row, out int col);
        Assert.Equal((2, 5), (row, col));
        // Blocks of 8 world units: block 17 is x 40..48, z 16..24, at the block node's height (-5 - 0.99 × 2).
        var centre = map.Index2WorldPos(17);
        Assert.Equal(new Vector3(44, -6.98f, 20), centre, Vector3Comparer.Within(1e-4f));
        Assert.Equal(17, map.WorldPos2Index(centre));
    }

    [Theory]
    [InlineData(30, 5, 64, 30)]
    [InlineData(3, 5, 64, 5)]      // near the start: half a view in
    [InlineData(62, 5, 64, 59)]    // near the end
    [InlineData(10, 20, 30, 15)]   // narrower than the view: the middle, wherever the target is
    [InlineData(10, 15, 30, 15)]   // exactly as wide as the view
    public void One_camera_axis_stays_half_a_view_inside_the_map_or_in_its_middle(float target, float half, float max, float expected)
    {
        TopDownCamera();
        Assert.Equal(expected, NewMap().CalculateAxisPosition(target, half, max));
    }

    [Fact]
    public void The_camera_jumps_over_a_new_follower_keeps_its_height_and_follows_after_every_update_clamped_to_the_map()
    {
        var camera = TopDownCamera(-40, -40);
        var map = NewMap();
        float halfWidth = 5 * camera.Aspect;
        var follower = Follower(30, 30);
        map.m_Follower = follower;
        Assert.Equal(new Vector3(30, 10, 30), camera.Transform.Position);

        // A component that moves the follower in its update: the camera is placed after it, in the same frame.
        follower.SceneObject.AddComponent<MoveTo>().Target = new Vector3(1, 0, 62);
        Frame();
        Assert.Equal(new Vector3(halfWidth, 10, 59), camera.Transform.Position);

        map.Dispose();
        follower.Position = new Vector3(30, 0, 30);
        Frame();
        Assert.Equal(new Vector3(halfWidth, 10, 59), camera.Transform.Position);
    }

    [Fact]
    public void On_a_map_narrower_than_the_view_the_camera_stays_in_the_middle_of_that_axis()
    {
        var camera = TopDownCamera();
        var map = NewMap(rows: 8, cols: 2);   // 16 wide, the view is 22.2
        map.m_Follower = Follower(1, 20);
        Assert.Equal(new Vector3(8, 10, 20), camera.Transform.Position);
        map.m_Follower!.Position = new Vector3(15, 0, 40);
        Frame();
        Assert.Equal(new Vector3(8, 10, 40), camera.Transform.Position);
    }

    sealed class MoveTo : Component
    {
        public Vector3 Target;

        protected internal override void OnUpdate() => Transform.Position = Target;
    }

    public static TheoryData<string, float, float, float, int> MaskCases => new()
    {
        // what stands where, x, z, the width of its picture (0: no renderer), queue
        { "on a mask cell", 1.05f, 2.03f, 0, 1 },
        { "on no mask cell, without a renderer", 1.25f, 2.03f, 0, 0 },
        { "left of a mask cell by less than a fifth of its width", 1.25f, 2.03f, 1.0f, 1 },   // 1.25 - 0.2 = 1.05: cell 10
        { "a fifth of its width is not far enough", 1.45f, 2.03f, 1.0f, 0 },                  // 1.25 and 1.65: cells 12 and 16
        { "right of a mask cell", 0.55f, 2.03f, 3.0f, 1 },                                     // 0.55 + 0.6 = 1.15: cell 11
        { "in the row above", 1.05f, 2.13f, 0, 0 },
        { "toward zero: -0.05 is cell 0", -0.05f, 2.03f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void The_mask_query_looks_at_the_cell_underfoot_and_a_fifth_of_the_widest_picture_to_either_side(string what, float x, float z, float width, int queue)
    {
        TopDownCamera();
        var map = NewMap(mask: [new Vector2(10, 20), new Vector2(11, 20), new Vector2(0, 20)]);
        var actor = new SceneObject("actor");
        actor.Transform.Position = new Vector3(x, 0, z);
        if (width > 0)
        {
            new SceneObject("narrow", actor.Transform).AddComponent<UprightQuad>().Size = new Vector2(width / 2, 1);
            new SceneObject("wide", actor.Transform).AddComponent<UprightQuad>().Size = new Vector2(width, 1);
            var hidden = new SceneObject("hidden", actor.Transform);
            hidden.AddComponent<UprightQuad>().Size = new Vector2(width * 10, 1);
            hidden.SetActive(false);   // inactive objects are not measured
        }
        Assert.True(queue == map.GetMaskQueue(actor.Transform, 99), what);
    }
}

/// <summary>Vectors equal within a tolerance on each axis.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public static Vector3Comparer Within(float tolerance) => new(tolerance);

    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
