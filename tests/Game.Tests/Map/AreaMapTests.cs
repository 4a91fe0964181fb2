/*
 * Drives AreaMap with a packed sample and advances frames until a condition holds. SetMapPath only
 * starts a load; the commit comes later and shows in m_sMapPath and in the call to m_ResetMapFunc,
 * so tests wait for one of these before they read the other fields. Live objects and
 * NavigationWorld instances are counted to see whether a replaced or dropped map was given back.
 * Template and bundle checks first call UnloadUnusedAssets, since released assets stay loaded
 * until then. The tap test needs no package and feeds Input directly.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The area map: loading a map and its navigation data from the packed sample, committing only a complete map, tearing down, and taps.</summary>
public sealed class AreaMapTests : MapTest
{
    /// <summary>
    /// The path is kept up to and including its last slash and the file name is replaced. Without a
    /// slash the bare name is left, and a path that ends in a slash only has the name added.
    /// </summary>
    [Theory]
    [InlineData("Map/1001/Map1001.prefab", "Map/1001/NavMesh.asset")]
    [InlineData("Map1001.prefab", "NavMesh.asset")]
    [InlineData("a/b/", "a/b/NavMesh.asset")]
    [InlineData("/Map.prefab", "/NavMesh.asset")]
    public void The_navigation_data_is_looked_for_beside_the_map_template(string map, string navigation) =>
        Assert.Equal(navigation, AreaMap.NavMeshPathOf(map));

    [Fact]
    public void A_map_waits_below_until_its_navigation_data_is_in_then_is_committed_raised_and_reported()
    {
        OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        int resets = 0;
        // Counts commits: it must stay at 0 while the copy merely waits and reach 1 once the map
        // is complete.
        area.m_ResetMapFunc = () => resets++;
        area.SetMapPath(Meadow);
        // Stops in the state between the two loads: the copy exists, but its navigation data is
        // not in yet, so nothing of it may show in the area map's fields.
        FramesUntil(() => LiveObjects("Map1001").Count > 0, 10, "the map's copy");
        var copy = LiveObjects("Map1001")[0];
        Assert.Equal(new Vector3(0, -15, 0), copy.Transform.Position);
        Assert.Equal("", area.m_sMapPath);
        Assert.Equal(0, resets);

        FramesUntil(() => area.m_sMapPath == Meadow, 10, "the commit");
        Assert.Equal(1, resets);
        Assert.Same(copy, area.m_Map);
        // The waiting copy itself is raised from y = -15 to y = -5; no second copy is made for the
        // commit.
        Assert.Equal(new Vector3(0, -5, 0), copy.Transform.Position);
        Assert.Same(copy.GetComponent<Map>(), area.m_mapComp);
        Assert.Same(copy.GetComponent<AudioSource>(), area.m_Audio);
        Assert.Equal("Map/1001/NavMesh.asset", area.m_sNavMeshName);
        Assert.IsType<ObjectTemplate>(area.m_pTemplate);
        Assert.IsType<NavigationData>(area.m_NavMeshData);
        Assert.Equal(1, NavigationWorld.InstanceCount);
        // The area map outlives a scene load, but the map copy it shows does not carry that mark
        // itself.
        Assert.True(copy.SurvivesSceneLoads == false && area.SceneObject.SurvivesSceneLoads);

        // The committed map's path again: nothing is loaded.
        area.SetMapPath(Meadow);
        // Checked without running a frame, so a load started by the repeated call would still be
        // counted.
        Assert.Equal(0, AssetHandleTools.GetLoadingCount());
    }

    [Fact]
    public void A_new_map_replaces_the_old_one_only_when_complete_and_everything_of_the_old_one_is_given_back()
    {
        var package = OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        Commit(area, Meadow);
        var meadow = area.m_Map!;
        var meadowMap = area.m_mapComp!;
        // The blocks are streamed around a target, so one is set and its loads are awaited before
        // the blocks are collected.
        area.SetControllerTarget(Follower(28, 28));
        LoadsDone();
        // Values is a live view of the dictionary, so the blocks are copied to a list that still
        // holds them after the old map has been torn down.
        var meadowBlocks = meadowMap.m_BlockDict.Values.ToList();
        Assert.NotEmpty(meadowBlocks);

        area.SetMapPath(Dunes);
        FramesUntil(() => LiveObjects("Map1002").Count > 0, 10, "the new map's copy");
        // Still the meadow: shown, streaming and navigable, while the dunes wait below.
        Assert.Equal(Meadow, area.m_sMapPath);
        Assert.All(meadowBlocks, b => Assert.True(b.IsAlive));
        // A point on the meadow must still be found, which shows that its navigation data stays in
        // use during the new load.
        Assert.True(NavigationWorld.SampleNearest(new Vector3(28, 0, 28), 0.5f, NavigationWorld.AllAreas, out _));

        FramesUntil(() => area.m_sMapPath == Dunes, 10, "the dunes");
        // The commit is seen as soon as the path changes; this extra frame lets the removal of the
        // old map finish before IsAlive is checked.
        Frame();
        Assert.False(meadow.IsAlive);
        Assert.All(meadowBlocks, b => Assert.False(b.IsAlive));
        // The old Map component must also let go of its block templates and its follower, or they
        // would keep assets and the actor referenced after the switch.
        Assert.Empty(meadowMap.m_Template);
        Assert.Null(meadowMap.m_Follower);
        // Only the dunes' navigation data is in the engine: it reaches x = 75, the meadow ends at 64.
        Assert.Equal(1, NavigationWorld.InstanceCount);
        Assert.True(NavigationWorld.SampleNearest(new Vector3(75, 0, 30), 0.5f, NavigationWorld.AllAreas, out _));
        // The meadow's template, navigation data and block templates are unloaded with the next clean-up.
        package.UnloadUnusedAssets();
        Frame();
        Assert.Empty(LiveObjects("Map1001"));
        Assert.Empty(LiveObjects("1001_"));
    }

    [Fact]
    public void Two_maps_asked_for_one_after_the_other_both_commit_and_the_later_commit_stays()
    {
        OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        var committed = new List<string>();
        // Records the path at the moment of the callback, which relies on m_sMapPath being set
        // before m_ResetMapFunc is called.
        area.m_ResetMapFunc = () => committed.Add(area.m_sMapPath);
        area.SetMapPath(Meadow);
        area.SetMapPath(Dunes);
        FramesUntil(() => committed.Count == 2, 10, "two commits");
        Frame();
        // Sorted before comparing, because either load may finish first. The next check then takes
        // whichever committed last as the current map.
        Assert.Equal([Meadow, Dunes], committed.Order());
        Assert.Equal(committed[^1], area.m_sMapPath);
        // The shorter name matches copies of both Map1001 and Map1002, so a single hit proves that
        // the other map is gone.
        var live = LiveObjects("Map100");
        Assert.Same(area.m_Map, Assert.Single(live));
        Assert.Equal(1, NavigationWorld.InstanceCount);
    }

    [Fact]
    public void The_path_of_a_map_still_loading_loads_it_again_and_the_second_commit_replaces_the_first_copy()
    {
        var package = OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        int resets = 0;
        area.m_ResetMapFunc = () => resets++;
        area.SetMapPath(Meadow);
        area.SetMapPath(Meadow);   // not committed yet: a second load
        // The path is still unset when the second call comes, so the check for an already
        // committed map does not stop it and both loads run to a commit.
        FramesUntil(() => resets == 2, 10, "two commits");
        Frame();
        Assert.Same(area.m_Map, Assert.Single(LiveObjects("Map1001")));
        Assert.Equal(1, NavigationWorld.InstanceCount);
        // The first copy's template and navigation data went back with it: one reference of each is left.
        area.MapDestroy();
        Frame();
        package.UnloadUnusedAssets();
        Frame();
        // A reference still held by either of the two loads would keep its bundle in this list.
        Assert.Empty(package.GetLoadedBundleNames());
    }

    /// <summary>
    /// The first value selects how the dunes' navigation data is spoiled, the second is text
    /// expected among the package's warnings.
    /// </summary>
    public static TheoryData<string, string> BrokenNavigation => new()
    {
        { "missing", "" },
        // Baked elsewhere and cut short on its way: the package refuses it and says why.
        { "damaged", "could not be read as NavigationData" },
    };

    [Theory]
    [MemberData(nameof(BrokenNavigation))]
    public void A_map_whose_navigation_data_does_not_load_is_dropped_whole_and_the_current_map_stays(string what, string packageSays)
    {
        var content = Path.Combine(DataFolder, "content");
        // The test deletes and writes files, so it works on its own copy and leaves the shared
        // sample as it was.
        ServedPackage.CopyFolder(RepoPaths.SampleContent, content);
        var source = Path.Combine(content, "Res", "Map", "1002", "NavMesh.navsource.json");
        if (what == "damaged")
        {
            var baked = Tools.NavigationBaker.BakeBytes(File.ReadAllBytes(source), "NavMesh");
            // Cuts the last 20 bytes off a properly baked asset, so the file exists and is found
            // but cannot be read to its end.
            File.WriteAllBytes(Path.Combine(content, "Res", "Map", "1002", "NavMesh.asset"), baked[..^20]);
        }
        // Deleted in both cases. For "missing" this leaves no navigation data at all; for
        // "damaged" it leaves the cut asset as the only one to pack.
        File.Delete(source);
        var package = OpenPackage(PackedApp.Pack(content));
        TopDownCamera();
        var area = NewAreaMap();
        Commit(area, Meadow);
        // The current map and its data are kept for comparison, because the failed load must leave
        // these very objects in place, not equal replacements.
        var meadow = area.m_Map;
        var meadowData = area.m_NavMeshData;
        int resets = 0;
        area.m_ResetMapFunc = () => resets++;

        area.SetMapPath(Dunes);
        FramesUntil(() => Logs.Contains("[AreaMap] Failed to load NavMesh from path: "), 10, "the failure");
        Frame();
        // The message names the path of the map template that was asked for, not that of the
        // navigation file that failed.
        Assert.Contains("[AreaMap] Failed to load NavMesh from path: Map/1002/Map1002.prefab", Logs.OfType(LogType.Error));
        Assert.Contains(packageSays, string.Join("\n", Logs.OfType(LogType.Warning)));
        Assert.Equal(0, resets);
        Assert.Equal(Meadow, area.m_sMapPath);
        Assert.Equal("Map/1001/NavMesh.asset", area.m_sNavMeshName);
        Assert.Same(meadow, area.m_Map);
        Assert.Same(meadowData, area.m_NavMeshData);
        // One instance remains, the meadow's: the dropped map added none and the current one was
        // not removed.
        Assert.Equal(1, NavigationWorld.InstanceCount);
        Assert.True(NavigationWorld.SampleNearest(new Vector3(28, 0, 28), 0.5f, NavigationWorld.AllAreas, out _));
        Assert.Empty(LiveObjects("Map1002"));
        // The dropped map's template went back too: nothing of it stays loaded.
        package.UnloadUnusedAssets();
        Frame();
        Assert.Empty(LiveObjects("Map1002"));
        // The clean-up must take only what the dropped map used; the meadow's navigation data is
        // still in use.
        Assert.True(meadowData!.IsAlive);
    }

    [Fact]
    public void A_template_that_does_not_load_is_reported_and_changes_nothing()
    {
        OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        Commit(area, Meadow);
        area.SetMapPath("Map/9999/Map9999.prefab");
        // A failed template never commits, so there is no path change to wait for; the test waits
        // until no load is pending instead.
        LoadsDone();
        Frame();
        Assert.Contains("[AreaMap] Failed to load prefab from path: Map/9999/Map9999.prefab", Logs.OfType(LogType.Error));
        Assert.Equal(Meadow, area.m_sMapPath);
    }

    [Fact]
    public void Tearing_down_leaves_no_map_no_navigation_data_and_queries_answer_as_without_a_map()
    {
        OpenPackage();
        TopDownCamera();
        var area = NewAreaMap();
        Commit(area, Meadow);
        var actor = Follower(11.5f, 42.5f);   // behind the meadow's first house: a mask cell
        // Shows that the actor stands where the map gives a mask value of 1, so the 0 after
        // MapDestroy comes from the missing map and not from the position.
        Assert.Equal(1, area.GetMaskQueue(actor, 1));
        area.DeactivateMapNode();
        // Deactivating only switches the map object off; m_Map keeps its reference, so it can be
        // switched on again without a load.
        Assert.False(area.m_Map!.ActiveSelf);
        area.ActivateMapNode();
        Assert.True(area.m_Map.ActiveSelf);

        area.MapDestroy();
        Frame();
        Assert.Null(area.m_Map);
        Assert.Null(area.m_mapComp);
        Assert.Null(area.m_Audio);
        Assert.Equal(("", ""), (area.m_sMapPath, area.m_sNavMeshName));
        Assert.Equal(0, NavigationWorld.InstanceCount);
        Assert.Equal(0, area.GetMaskQueue(actor, 1));
        area.SetControllerTarget(actor);   // no block map: nothing happens
        // With no map left this call must pass quietly, as the one before it does.
        area.DeactivateMapNode();
    }

    [Fact]
    public void Only_the_first_area_map_stays_and_it_survives_scene_loads()
    {
        var first = NewAreaMap();
        var second = NewAreaMap();
        // The surplus area map is expected to be gone after one frame, together with its scene
        // object.
        Frame();
        Assert.Same(first, AreaMap.Instance);
        Assert.False(second.SceneObject.IsAlive);
        SceneManager.LoadScene("next");
        Assert.True(first.IsAlive);
    }

    /// <summary>
    /// The wording in the first column matters: the test looks for "house" in it to choose the
    /// point to tap, so renaming a case can move its tap.
    /// </summary>
    public static TheoryData<string, bool, string, bool, string> Taps => new()
    {
        // what, pressed, a UI button (none, over the pointer, elsewhere), both callbacks set, the callback that answers
        { "on the house", true, "none", true, "objects" },
        { "on open ground", true, "none", true, "ground" },
        { "on a button over the house", true, "over", true, "" },
        { "on the house, a button elsewhere", true, "elsewhere", true, "objects" },
        { "no press", false, "none", true, "" },
        { "a callback unset", true, "none", false, "" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_outside_the_UI_reports_the_ground_point_and_what_it_hit(string what, bool pressed, string button, bool bothSet, string answers)
    {
        var camera = TopDownCamera(20, 20);
        var area = NewAreaMap();
        var house = new SceneObject("house").AddComponent<BoxCollider>();
        // The house stands on the tapped point (22, 21), while the cellar lies straight below the
        // open-ground point (17, 18). If the ray reached too far, the ground case would report an
        // object.
        house.Transform.Position = new Vector3(22, 0.5f, 21);
        // Deeper than the camera's height (10) below it: too far for the tap's ray.
        new SceneObject("cellar").AddComponent<BoxCollider>().Transform.Position = new Vector3(17, -12, 18);
        // "no press" and "a callback unset" do not mention the house, so they use the open-ground
        // point.
        var where = what.Contains("house") ? new Vector3(22, 0, 21) : new Vector3(17, 0, 18);
        var pixel = camera.WorldToScreenPoint(where);
        if (button != "none")
        {
            // The UI hit-tests the press first in the frame and takes it when it lands on a button.
            var at = button == "over" ? new Vector2(pixel.X, pixel.Y) : new Vector2(100, 100);
            // The button is 80 by 80 and shifted by 40 each way, so its centre lies on the chosen
            // point.
            UI.UiRoot.Instance.AddChild(new UI.Button { X = at.X - 40, Y = at.Y - 40, Width = 80, Height = 80 });
        }

        var calls = new List<(string Which, string X, string Z, string[] Hits)>();
        area.m_ClickMap = (x, z) => calls.Add(("ground", x, z, []));
        // With this callback left out, m_ClickMap is still set, yet the case expects no call: both
        // must be present before a tap is answered, even one on open ground.
        if (bothSet) area.m_ClickMapObjs = (x, z, hits) => calls.Add(("objects", x, z, hits.Select(h => h.Transform.Name).ToArray()));
        Input.BeginFrame();
        // Pointer, key and touch are fed in between BeginFrame and Frame, and a press is given
        // both as mouse button and as touch. Even so, only one call may result.
        Input.SetMouse(new Vector2(pixel.X, pixel.Y), Vector2.Zero);
        if (pressed)
        {
            Input.SetKey(KeyCode.Mouse0, true);
            Input.SetTouches([new Touch(0, new Vector2(pixel.X, pixel.Y), Vector2.Zero, TouchPhase.Began)]);
        }
        Frame();
        // Tells apart the two reasons for silence: a button under the pointer took the press, or
        // there was no press to take.
        Assert.Equal(button == "over" && pressed, Input.PointerConsumedByUI);

        if (answers == "")
        {
            Assert.Empty(calls);
            return;
        }
        var call = Assert.Single(calls);
        Assert.Equal(answers, call.Which);
        // The point under the pointer on the near plane: straight down, the ground's x and z, as the floats' own text.
        var near = camera.ScreenToWorldPoint(new Vector3(pixel.X, pixel.Y, camera.NearClip));
        // The callbacks receive text, so the invariant culture matters: under a culture with a
        // decimal comma the strings would differ.
        Assert.Equal((near.X.ToString(System.Globalization.CultureInfo.InvariantCulture), near.Z.ToString(System.Globalization.CultureInfo.InvariantCulture)), (call.X, call.Z));
        // Compared to three decimals, because the point went to screen coordinates and back in
        // floats.
        Assert.Equal(where.X, float.Parse(call.X, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(where.Z, float.Parse(call.Z, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(answers == "objects" ? ["house"] : Array.Empty<string>(), call.Hits);
    }
}
