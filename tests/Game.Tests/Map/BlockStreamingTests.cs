using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Blocks of the sample's meadow map (8 × 8 blocks of 8 units) streaming around a follower, loaded from the packed content.</summary>
public sealed class BlockStreamingTests : MapTest
{
    readonly Assets.AssetPackage _package;
    readonly AreaMap _area;

    public BlockStreamingTests()
    {
        _package = OpenPackage();
        TopDownCamera();
        _area = NewAreaMap();
        Commit(_area, Meadow);
    }

    Map BlockMap => _area.m_mapComp!;

    /// <summary>The centre of block (row, column) on the ground.</summary>
    static Vector3 Centre(int row, int col) => new(col * 8 + 4, 0, row * 8 + 4);

    /// <summary>The indices of the 5 × 3 neighbourhood around (row, column), clipped to the map, row by row.</summary>
    static List<int> Neighbourhood(int row, int col)
    {
        var wanted = new List<int>();
        for (int r = Math.Max(row - 1, 0); r <= Math.Min(row + 1, 7); r++)
            for (int c = Math.Max(col - 2, 0); c <= Math.Min(col + 2, 7); c++) wanted.Add(c + r * 8);
        return wanted;
    }

    static List<int> WantedList(Map map) => map.m_HandleList!.TakeWhile(i => i != -1).ToList();

    [Fact]
    public void The_neighbourhood_of_the_followers_block_loads_under_the_block_node_at_the_block_centres()
    {
        var follower = Follower(28, 28);   // block (3, 3) = 27
        _area.SetControllerTarget(follower);
        Frame();
        Assert.Equal(27, BlockMap.m_CenterIndex);
        Assert.Equal(Neighbourhood(3, 3), WantedList(BlockMap));
        Assert.Equal(-1, BlockMap.m_HandleList![15]);
        LoadsDone();

        Assert.Equal(Neighbourhood(3, 3).Order(), BlockMap.m_BlockDict.Keys.Order());
        Assert.Equal(BlockMap.m_BlockDict.Keys.Order(), BlockMap.m_Template.Keys.Order());
        foreach (var (index, block) in BlockMap.m_BlockDict)
        {
            Assert.Equal($"1001_{index}", block.Name);
            Assert.Same(BlockMap.m_BlockParent, block.Transform.Parent);
            Assert.Same(block, BlockMap.GetBlockObject(index));
            // The map stands at y = -5; its block node 0.99 below.
            Assert.Equal(BlockMap.Index2WorldPos(index), block.Transform.Position, Vector3Comparer.Within(1e-4f));
            Assert.Equal(-5.99f, block.Transform.Position.Y, 4);
            var ground = block.GetComponent<GroundQuad>()!;
            Assert.Equal(new Vector2(8, 8), ground.Size);
            Assert.True(ground.MaterialOrDefault.MainTexture is { Width: 64 }, $"block {index} has its ground texture");
        }
        Assert.True(BlockMap.m_MapBlockList![27]!.m_ScreenDone);
        Assert.Null(BlockMap.GetBlockObject(0));
    }

    [Fact]
    public void A_corner_neighbourhood_is_clipped_to_the_map_and_still_ends_with_minus_one()
    {
        _area.SetControllerTarget(Follower(1, 1));
        Frame();
        Assert.Equal([0, 1, 2, 8, 9, 10], WantedList(BlockMap));
        Assert.Equal(-1, BlockMap.m_HandleList![6]);
    }

    [Fact]
    public void Each_step_unloads_at_most_one_block_the_rest_wait_and_centres_whose_neighbourhood_lost_a_block_compute_it_again()
    {
        var follower = Follower(28, 28);
        _area.SetControllerTarget(follower);
        Frame();
        LoadsDone();
        // A walk along block centres that comes back to blocks it has been at; at the right edge the
        // neighbourhood of column 6 holds all of column 7's, so stepping between them unloads older blocks.
        (int Row, int Col)[] route = [(3, 4), (3, 5), (3, 6), (3, 7), (3, 6), (3, 7), (3, 6), (2, 6), (3, 6), (3, 5), (4, 5), (3, 5), (3, 4), (3, 3)];
        int stepsThatDidNothing = 0, recomputedAfterALoss = 0;
        int previousCentre = 27;
        foreach (var (row, col) in route)
        {
            var loaded = BlockMap.m_BlockDict.Keys.ToHashSet();
            var pendingBefore = new Dictionary<int, int>(BlockMap.m_RemoveBlockDict);
            var centreRecord = BlockMap.m_MapBlockList![col + row * 8];
            bool done = centreRecord is { m_ScreenDone: true };
            var templates = BlockMap.m_Template.ToDictionary(p => p.Key, p => p.Value);

            follower.Position = Centre(row, col);
            Frame();
            int centre = col + row * 8;
            var unloaded = loaded.Where(i => !BlockMap.m_BlockDict.ContainsKey(i)).ToList();
            Assert.True(unloaded.Count <= 1, $"at {centre}: {unloaded.Count} blocks unloaded in one step");

            if (done)
            {
                // Nothing at all: no unload, no request, the pending blocks stay pending.
                Assert.Empty(unloaded);
                Assert.Equal(pendingBefore, BlockMap.m_RemoveBlockDict);
                Assert.Equal(0, AssetHandleTools.GetLoadingCount());
                if (pendingBefore.Count > 0) stepsThatDidNothing++;
            }
            else
            {
                Assert.Equal(Neighbourhood(row, col), WantedList(BlockMap));
                Assert.True(BlockMap.m_MapBlockList[centre]!.m_ScreenDone);
                if (centreRecord is not null) recomputedAfterALoss++;
                foreach (var k in unloaded)
                {
                    Assert.Null(BlockMap.m_MapBlockList[k]);
                    Assert.False(BlockMap.m_Template.ContainsKey(k));
                    Assert.DoesNotContain(k, BlockMap.m_RemoveBlockDict.Keys);
                    // The centre it recorded (from an earlier step, or this step's old centre) lost its completeness.
                    int recorded = pendingBefore.TryGetValue(k, out var v) ? v : previousCentre;
                    if (BlockMap.m_MapBlockList[recorded] is { } record) Assert.False(record.m_ScreenDone);
                }
                // Blocks that left stay loaded until their turn, recorded with the centre they left.
                foreach (var (k, recorded) in BlockMap.m_RemoveBlockDict)
                {
                    Assert.DoesNotContain(k, Neighbourhood(row, col));
                    Assert.NotNull(BlockMap.m_MapBlockList[k]);
                    if (!pendingBefore.ContainsKey(k)) Assert.Equal(previousCentre, recorded);
                }
                previousCentre = centre;
            }
            LoadsDone();
            Assert.Superset(Neighbourhood(row, col).ToHashSet(), BlockMap.m_BlockDict.Keys.ToHashSet());
            // A template given back is one that was held; the others are the same objects as before.
            foreach (var (k, template) in templates)
                if (BlockMap.m_Template.TryGetValue(k, out var now) && BlockMap.m_BlockDict.ContainsKey(k) && !unloaded.Contains(k)) Assert.Same(template, now);
        }
        Assert.True(stepsThatDidNothing > 0, "the walk came back to a finished centre while blocks were pending");
        Assert.True(recomputedAfterALoss > 0, "the walk came back to a centre whose neighbourhood had lost a block");
    }

    [Fact]
    public void Loads_that_end_after_the_map_is_disposed_give_their_templates_back_and_place_nothing()
    {
        _area.SetControllerTarget(Follower(28, 28));
        Frame();
        Assert.True(AssetHandleTools.GetLoadingCount() > 0, "the blocks are loading");
        _area.MapDestroy();
        LoadsDone();
        Frame();

        Assert.Empty(LiveObjects("1001_"));
        Assert.Empty(LiveObjects("Map1001"));
        Assert.Equal(0, NavigationWorld.InstanceCount);
        // Every block template, the map template and its navigation data were given back: the package can close the bundle.
        _package.UnloadUnusedAssets();
        Frame();
        Assert.Empty(_package.GetLoadedBundleNames());
    }

    [Fact]
    public void A_second_result_for_a_block_replaces_the_first_instance_and_gives_the_first_template_back()
    {
        _area.SetControllerTarget(Follower(28, 28));
        Frame();
        LoadsDone();
        var first = BlockMap.m_BlockDict[27];
        EngineObject? again = null;
        MapResources.LoadAssetWithType<ObjectTemplate>("Map/1001/Blocks/1001_27.prefab", (_, _, obj) => again = obj, null);
        LoadsDone();
        Assert.Same(BlockMap.m_Template[27], again);   // one object, loaded twice

        BlockMap.OnBlockLoaded(27, "Map/1001/Blocks/1001_27.prefab", again);
        Frame();
        Assert.False(first.IsAlive);
        var second = BlockMap.m_BlockDict[27];
        Assert.NotSame(first, second);
        Assert.Equal(BlockMap.Index2WorldPos(27), second.Transform.Position, Vector3Comparer.Within(1e-4f));

        // One of the two loads was given back: the map's own release of it is the last.
        _area.MapDestroy();
        Frame();
        _package.UnloadUnusedAssets();
        Frame();
        Assert.False(again!.IsAlive);
    }

    [Fact]
    public void Textures_of_the_blocks_stay_while_their_blocks_draw_whatever_the_package_unloads()
    {
        _area.SetControllerTarget(Follower(28, 28));
        Frame();
        LoadsDone();
        var texture = BlockMap.m_BlockDict[27].GetComponent<GroundQuad>()!.MaterialOrDefault.MainTexture!;
        Util.ClearMemory();
        Frame();
        Assert.True(texture.IsAlive, "a block's ground texture was unloaded under it");
    }
}
