using Engine;

namespace Game.Tests;

/// <summary>A block template that arrives whole but cannot be copied (a downloaded value its objects refuse).</summary>
public sealed class DamagedBlockTests : MapTest
{
    [Fact]
    public void A_block_that_cannot_be_copied_is_warned_about_stays_empty_and_its_template_is_given_back()
    {
        var content = Path.Combine(DataFolder, "content");
        ServedPackage.CopyFolder(RepoPaths.SampleContent, content);
        var block = Path.Combine(content, "Res", "Map", "1001", "Blocks", "1001_27.prefab");
        File.WriteAllText(block, File.ReadAllText(block).Replace("\"name\": \"1001_27\",", "\"name\": \"1001_27\", \"layer\": 40,"));
        var package = OpenPackage(PackedApp.Pack(content));
        TopDownCamera();
        var area = NewAreaMap();
        Commit(area, Meadow);
        area.SetControllerTarget(Follower(28, 28));
        LoadsDone();
        Frame();

        var map = area.m_mapComp!;
        var said = string.Join("\n", Logs.Entries.Select(e => e.Type + ": " + e.Message));
        Assert.True(Logs.OfType(LogType.Warning).Any(line => line.Contains("Map/1001/Blocks/1001_27.prefab") && line.Contains("layer")), said);
        Assert.False(Logs.Entries.Any(e => e.Type is LogType.Exception or LogType.Error), said);
        Assert.Null(map.GetBlockObject(27));
        Assert.False(map.m_Template.ContainsKey(27));
        Assert.NotNull(map.m_MapBlockList![27]);   // not asked for again until it has been unloaded
        Assert.Equal(14, map.m_BlockDict.Count);   // the rest of the neighbourhood is in

        area.MapDestroy();
        Frame();
        package.UnloadUnusedAssets();
        Frame();
        Assert.Empty(package.GetLoadedBundleNames());
    }
}
