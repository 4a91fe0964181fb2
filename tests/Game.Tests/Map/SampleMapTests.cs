/*
 * Checks that the sample content's two maps and two actors work once loaded, and that the packer
 * refuses content with a broken reference. The first three tests share an order: open the package,
 * set the top-down camera, create an area map, commit a map to it, and run frames before checking
 * the result. Prefabs come through LoadNow, which turns a callback load into a blocking one by
 * running frames. The last test needs no map: it spoils a copy of the content and expects the
 * build to throw.
 */
using System.Numerics;
using Engine;
using Tools;

namespace Game.Tests;

/// <summary>The sample content's maps and actors, as the packer builds them and the area map loads them.</summary>
public sealed class SampleMapTests : MapTest
{
    /// <summary>
    /// Both spawns lie one block, 8 units, in from a corner: Meadow's at the low end, and Dunes' at
    /// (72, 56) on a map 80 wide and 64 deep.
    /// </summary>
    [Theory]
    [InlineData(Meadow, 1001, 8, 8, 8, 8)]
    [InlineData(Dunes, 1002, 8, 10, 72, 56)]
    public void Each_map_has_every_block_a_textured_ground_props_mask_cells_and_a_way_from_its_spawn_to_its_portal(string path, int id, int rows, int cols, float spawnX, float spawnZ)
    {
        OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        Commit(area, path);
        var map = area.m_mapComp!;
        Frame();
        Assert.Equal((id, rows, cols), (map.m_ResId, map.m_MapRowCnt, map.m_MapColCnt));
        Assert.True(rows >= 8 && cols >= 8);
        // Columns run along x and rows along z, so swapping them would show on Dunes (80 by 64)
        // but not on the square Meadow.
        Assert.Equal(new Vector3(cols * 8, 0, rows * 8), map.GetSize());
        Assert.NotEmpty(map.m_Mask);

        // Every block, loaded the way the map asks for it.
        int props = 0;
        for (int i = 0; i < rows * cols; i++)
        {
            // Handing the blocks over by index keeps the check independent of which ones the
            // camera's place brings in.
            map.OnBlockLoaded(i, "", LoadNow<ObjectTemplate>($"Map/{id}/Blocks/{id}_{i}.prefab"));
            var block = map.GetBlockObject(i)!;
            // Width above 1 rules out a one-pixel texture as well as a missing one.
            Assert.True(block.GetComponent<GroundQuad>()!.MaterialOrDefault.MainTexture is { Width: > 1 }, $"block {i} has a ground picture");
            var standing = new List<UprightQuad>();
            block.GetComponentsInChildren(standing);
            Assert.All(standing, q => Assert.NotNull(q.MaterialOrDefault.MainTexture));
            props += standing.Count;
        }
        // Assert.All passes on a block without props, so only this total over the whole map shows
        // that props exist.
        Assert.True(props > 40, $"{props} props");

        var portal = area.m_Map!.Transform.Find("Portal")!;
        Assert.Equal(0, portal.Position.Y, 4);   // on the walkers' ground once committed
        // CalPath takes x and z only and answers at y = 0; comparing the last corner with the
        // portal catches a route that stops short.
        var corners = map.CalPath(spawnX, spawnZ, portal.Position.X, portal.Position.Z);
        Assert.NotNull(corners);
        Assert.Equal(new Vector3(portal.Position.X, 0, portal.Position.Z), corners![^1], Vector3Comparer.Within(0.01f));
        var way = new NavigationPath();
        Assert.True(NavigationWorld.CalculatePath(new Vector3(spawnX, 0, spawnZ), portal.Position, NavigationWorld.AllAreas, way));
        Assert.Equal(NavigationPathStatus.Complete, way.Status);
    }

    [Fact]
    public void Behind_a_house_an_actor_is_in_the_mask_by_its_cells_and_by_the_navigation_area()
    {
        OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        Commit(area, Meadow);
        Frame();
        // Both actors share an x inside the house's width and stand half a unit off its far and
        // near sides, so only their depth can decide the result.
        var behind = Follower(11.5f, 42.5f);   // the first house covers x 10..13, z 40..42
        var before = Follower(11.5f, 39.5f);
        Assert.Equal((1, 0), (area.GetMaskQueue(behind, 0), area.GetMaskQueue(before, 0)));
        Assert.True(area.m_mapComp!.IsInMask(behind));
        Assert.False(area.m_mapComp.IsInMask(before));
    }

    [Fact]
    public void The_actors_walk_with_their_visual_first_among_their_parts()
    {
        OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        Commit(area, Meadow);
        var hero = LoadNow<ObjectTemplate>("Prefabs/Actors/Hero.prefab").Instantiate();
        var companion = LoadNow<ObjectTemplate>("Prefabs/Actors/Companion.prefab").Instantiate();
        hero.Transform.Position = new Vector3(8, 0, 8);
        companion.Transform.Position = new Vector3(6, 0, 8);
        Frame();
        var walker = hero.GetComponent<MapWalker>()!;
        Assert.Same(hero.Transform.Find("Visual"), walker.m_ActorTrans);
        Assert.Equal(2, hero.GetComponent<ActorUI>()!.m_Objects!.Count);
        Assert.NotNull(hero.GetComponentInChildren<UprightQuad>()!.MaterialOrDefault.MainTexture);

        companion.GetComponent<MapWalker>()!.SetFollowTarget(walker, 1.5f, 3);
        // The camera check at the end depends on the hero being the controller's target.
        area.SetControllerTarget(hero.Transform);
        // The hero starts at z = 8, so a straight line to z = 30 would cross the wall, and
        // arriving shows that the path bends.
        walker.Move(20, 30);   // beyond the wall at z = 24: round its end
        FramesUntil(() => !walker.m_IsPathing, 20, "the walk");
        Assert.Equal(new Vector3(20, 0, 30), hero.Transform.Position, Vector3Comparer.Within(0.01f));
        // The wait above ends with the hero's walk alone; these frames let the companion close up.
        // The range then fails if it stands on top of the hero or was left behind.
        Frames(120);
        Assert.InRange(Vector3.Distance(hero.Transform.Position, companion.Transform.Position), 1, 3);
        // The camera stayed over the hero; the blocks around it are in.
        Assert.Equal(new Vector2(20, 30), new Vector2(Util.MainCamera!.Transform.Position.X, Util.MainCamera.Transform.Position.Z));
        // The walk from (8, 8) to (20, 30) leaves the starting block, so the centre index must
        // have moved along with the hero.
        Assert.Equal(area.m_mapComp!.WorldPos2Index(hero.Transform.Position), area.m_mapComp.m_CenterIndex);
    }

    [Fact]
    public void A_template_or_material_that_refers_to_an_asset_no_bundle_holds_stops_the_build()
    {
        var content = Path.Combine(DataFolder, "content");
        ServedPackage.CopyFolder(RepoPaths.SampleContent, content);
        // Only the copy loses the picture, while rock.mat still names it.
        File.Delete(Path.Combine(content, "Res", "Map", "1001", "Textures", "rock.png"));
        var e = Assert.Throws<PackerException>(() => ContentPacker.Build(content, Path.Combine(DataFolder, "out"), new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path }));
        Assert.Equal("Res/Map/1001/Materials/rock.mat refers to Assets/Res/Map/1001/Textures/rock.png, which no bundle of the build holds.", e.Message);

        // The picture is still missing here, so getting the JSON message shows that a material is
        // parsed before its references are checked.
        File.WriteAllText(Path.Combine(content, "Res", "Map", "1001", "Materials", "rock.mat"), "{ \"shader\": ");
        e = Assert.Throws<PackerException>(() => ContentPacker.Build(content, Path.Combine(DataFolder, "out"), new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path }));
        Assert.StartsWith("Res/Map/1001/Materials/rock.mat is not valid JSON: ", e.Message);
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "out", "win")));
    }

    /// <summary>Loads through the map's own loads and waits for the result; the test keeps the reference.</summary>
    static T LoadNow<T>(string path) where T : EngineObject
    {
        // A separate flag ends the wait even when the load delivers null; IsType then fails at
        // once instead of the wait running out. IsType also demands exactly T, not a subclass.
        EngineObject? result = null;
        bool done = false;
        MapResources.LoadAssetWithType<T>(path, (_, _, obj) => (result, done) = (obj, true), null);
        FramesUntil(() => done, 10, path);
        return Assert.IsType<T>(result);
    }
}
