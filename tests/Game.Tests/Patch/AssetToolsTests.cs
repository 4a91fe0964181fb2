/*
 * Tests AssetHandleTools, the script-pack state FsmLoadLua and AssetPathTools, mostly on real
 * sample content. OfflinePackage builds that content into a working folder, points the application
 * at it and initializes an offline package. Tests then load through the static tools and advance
 * the engine with Frame or FramesUntil, because loads and state changes finish only as frames run.
 * Dispose ends the test by deleting the working folder.
 */
using Engine;
using Assets;
using Tools;

namespace Game.Tests;

/// <summary>
/// Tests that need content call OfflinePackage first; those without it cover path building and what
/// the tools do when no package exists.
/// </summary>
public sealed class AssetToolsTests : HostTest
{
    const string Heroes = "Assets/Res/Config/heroes.json";
    readonly string _work = Directory.CreateTempSubdirectory("asset-tools-").FullName;
    /// <summary>
    /// Created before OfflinePackage changes Application.StreamingAssetsPath, and disposed when the
    /// test ends.
    /// </summary>
    readonly SavedApplicationPaths _paths = new();

    /// <summary>The sample content shipped inside the application, read in offline mode: no server needed.</summary>
    AssetPackage OfflinePackage()
    {
        // The content is signed with the test key whose public half is handed to InitializeAsync
        // below; the two must stay a pair.
        ContentPacker.Build(RepoPaths.SampleContent, Path.Combine(_work, "tree"), new ContentPackerOptions { AppCopyFolder = Path.Combine(_work, "app"), SigningKeyPath = TestSigningKey.Path });
        var content = Path.Combine(_work, "app", "StreamingAssets", "packages", "Game");
        // Offline mode has no server to fetch from, so the bundles are put beside the
        // application's copy of the package. File.Copy does not overwrite, so they must not be
        // there already.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_work, "tree", "win", "12"), "*.bundle")) File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        Application.StreamingAssetsPath = Path.Combine(_work, "app", "StreamingAssets");
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameConst.GamePackage);
        AssetPackages.SetDefaultPackage(package);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new GameDecryptionServices(), ContentPublicKey = TestSigningKey.PublicKey });
        // Initialization moves on with the frames; the assert after it shows the package's own
        // error text if it failed.
        FramesUntil(() => init.IsDone);
        Assert.True(init.Succeeded, init.Error);
        return package;
    }

    /// <summary>
    /// Pumps frames until the task is done, since blocking on it would stop the very frames that
    /// complete it. GetResult then throws the load's own exception, not an AggregateException.
    /// </summary>
    static T Await<T>(Task<T> task)
    {
        FramesUntil(() => task.IsCompleted, 5, "the load");
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Two_loads_keep_one_handle_and_the_asset_stays_until_the_second_release()
    {
        var package = OfflinePackage();
        var first = AssetHandleTools.LoadAssetAsync<TextAsset>(Heroes);
        var second = AssetHandleTools.LoadAssetAsync(Heroes, typeof(TextAsset));
        // No frame has run since the two calls, so both loads are still counted.
        Assert.Equal(2, AssetHandleTools.GetLoadingCount());
        var asset = Await(first)!;
        Assert.Same(asset, Await(second));
        Assert.Equal(0, AssetHandleTools.GetLoadingCount());

        // Two loads took two holds on one asset; this gives back the first, so the unload that
        // follows must leave the asset alive.
        AssetHandleTools.ReleaseAsset(asset);
        AssetHandleTools.UnloadUnusedAssets();
        Frame();
        Assert.True(asset.IsAlive);

        // The last hold is gone now, so the unload destroys the asset and no bundle stays loaded.
        AssetHandleTools.ReleaseAsset(asset);
        AssetHandleTools.UnloadUnusedAssets();
        Frame();
        Assert.False(asset.IsAlive);
        Assert.Empty(package.GetLoadedBundleNames());
    }

    [Fact]
    public void Releasing_null_a_destroyed_or_an_unknown_object_changes_nothing()
    {
        OfflinePackage();
        var asset = Await(AssetHandleTools.LoadAssetAsync<TextAsset>(Heroes))!;
        AssetHandleTools.ReleaseAsset(null);
        AssetHandleTools.ReleaseAsset(new TextAsset("stranger"));
        var gone = new TextAsset("gone");
        // The object is destroyed but the reference is not null, a case of its own beside null and
        // a live object that was never loaded.
        EngineObject.DestroyNow(gone);
        AssetHandleTools.ReleaseAsset(gone);
        AssetHandleTools.UnloadUnusedAssets();
        Frame();
        // The asset's only hold must survive the three releases; had one of them taken it, the
        // unload would have destroyed the asset.
        Assert.True(asset.IsAlive);
    }

    [Fact]
    public void A_failed_load_warns_and_gives_null_and_a_typed_load_of_another_type_gives_null()
    {
        OfflinePackage();
        Assert.Null(Await(AssetHandleTools.LoadAssetAsync<TextAsset>("Assets/Res/none.txt")));
        Assert.Contains("[AssetHandleTools] Failed to load asset: Assets/Res/none.txt", Logs.OfType(LogType.Warning));
        // The location exists but holds text, so asking for a texture gives null and not an object
        // of the wrong type.
        Assert.Null(Await(AssetHandleTools.LoadAssetAsync<Texture2D>(Heroes)));
        Assert.Equal(0, AssetHandleTools.GetLoadingCount());
    }

    [Fact]
    public void An_error_of_the_package_manager_ends_the_load_with_it_and_does_not_leave_the_loading_count_raised()
    {
        // No package at all: the package manager refuses the load with an error.
        var load = AssetHandleTools.LoadAssetAsync<TextAsset>(Heroes);
        // The task has already failed when the call returns, without a frame; Task.Exception wraps
        // the error, hence InnerException.
        Assert.True(load.IsFaulted);
        Assert.IsType<InvalidOperationException>(load.Exception!.InnerException);
        Assert.Equal(0, AssetHandleTools.GetLoadingCount());
    }

    [Fact]
    public void Unloading_before_the_package_exists_does_nothing()
    {
        AssetHandleTools.UnloadUnusedAssets();
        Assert.Empty(Logs.OfType(LogType.Exception));
    }

    [Fact]
    public void Locations_by_tag_come_from_the_package_Game()
    {
        OfflinePackage();
        Assert.Equal(["Assets/Res/Data/data.bytes"], AssetHandleTools.GetAssetsByTag("lua"));
        // An unknown tag gives an empty result, neither null nor an error.
        Assert.Empty(AssetHandleTools.GetAssetsByTag("none"));
    }

    [Fact]
    public void The_script_pack_state_fills_the_cache_from_the_package_and_moves_on()
    {
        OfflinePackage();
        CreateSdkManager();
        var machine = new StateMachine();
        machine.AddNode<FsmLoadLua>();
        // The state moves on to this node, so it has to be in the machine before Run.
        machine.AddNode<FsmPatchDone>();
        var stages = new List<(string, float)>();
        // The listener gets the message under a more general type, so it is cast back to read the
        // text and progress.
        GameEvent.AddListener<UpdateEventDefine.UpdateStatesChange>(m => stages.Add((((UpdateEventDefine.UpdateStatesChange)m).Tips, ((UpdateEventDefine.UpdateStatesChange)m).Progress)));
        machine.Run<FsmLoadLua>();
        FramesUntil(() => machine.CurrentNode == "Game.FsmPatchDone");
        Assert.Equal(2, stages.Count(s => s == ("正在加载资源，请耐心等候...(首次启动会比较慢)", 0.95f)));
        // The script can be found by name only if the pack was loaded and split into its files.
        Assert.NotNull(LuaCacheTools.GetLuaBytes("game/greeting"));
    }

    [Fact]
    public void A_script_pack_that_cannot_be_loaded_leaves_the_cache_empty_and_the_state_still_moves_on()
    {
        OfflinePackage();
        CreateSdkManager();
        // The bundles are gone from the application's copy: the pack's load fails.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_work, "app", "StreamingAssets", "packages", "Game"), "*.bundle")) File.Delete(file);
        var machine = new StateMachine();
        machine.AddNode<FsmLoadLua>();
        machine.AddNode<FsmPatchDone>();
        int stages = 0;
        GameEvent.AddListener<UpdateEventDefine.UpdateStatesChange>(_ => stages++);
        machine.Run<FsmLoadLua>();
        FramesUntil(() => machine.CurrentNode == "Game.FsmPatchDone");
        Assert.True(stages >= 2);
        // Reaching FsmPatchDone above shows that the failure did not stop the machine; the cache
        // stays empty and a warning tells why.
        Assert.Equal(0, LuaCacheTools.CachedCount);
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.StartsWith("The script pack could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void The_script_pack_state_leaves_the_packages_copy_of_the_pack_as_it_was()
    {
        var package = OfflinePackage();
        CreateSdkManager();
        var machine = new StateMachine();
        machine.AddNode<FsmLoadLua>();
        machine.AddNode<FsmPatchDone>();
        machine.Run<FsmLoadLua>();
        FramesUntil(() => machine.CurrentNode == "Game.FsmPatchDone");
        Assert.NotNull(LuaCacheTools.GetLuaBytes("game/greeting"));

        // Released but not yet unloaded, the pack is still known to the package: a later load
        // must get the file's bytes, not the ones the cache unscrambled.
        var again = package.LoadAssetAsync<TextAsset>(GameConst.LuaBytesPath);
        FramesUntil(() => again.IsDone);
        // ToArray hands over a copy, so reading the pack here does not alter the package's bytes.
        // Had the state unscrambled the package's own array, this second reading would start from
        // changed bytes and lose the script or warn of damage.
        LuaCacheTools.ReadAllLuaFiles(again.GetAssetObject<TextAsset>()!.Bytes.ToArray());
        Assert.NotNull(LuaCacheTools.GetLuaBytes("game/greeting"));
        Assert.DoesNotContain(Logs.OfType(LogType.Warning), m => m.Contains("damaged"));
    }

    /// <summary>
    /// The name is joined to a fixed folder, and some methods add an ending: "Main" becomes
    /// Main_fui.bytes, and "Main_atlas0" takes the extension passed in.
    /// </summary>
    [Theory]
    [InlineData("GetUiDesPath", "Main", "Assets/Res/ui/files/Main_fui.bytes")]
    [InlineData("GetUiResPath", "Main_atlas0", "Assets/Res/ui/files/Main_atlas0.png")]
    [InlineData("GetUIImagePath", "icon.png", "Assets/Res/ui/image/icon.png")]
    [InlineData("GetResFullPath", "Map/1/Blocks/1_0.prefab", "Assets/Res/Map/1/Blocks/1_0.prefab")]
    [InlineData("GetLuaPath", "main.lua", "Assets/Lua/main.lua")]
    public void Paths_are_plain_concatenations(string method, string name, string expected)
    {
        // The last arm stands for GetLuaPath but also takes any unknown name, so a new case needs
        // its own arm here.
        string result = method switch
        {
            "GetUiDesPath" => AssetPathTools.GetUiDesPath(name),
            "GetUiResPath" => AssetPathTools.GetUiResPath(name, ".png"),
            "GetUIImagePath" => AssetPathTools.GetUIImagePath(name),
            "GetResFullPath" => AssetPathTools.GetResFullPath(name),
            _ => AssetPathTools.GetLuaPath(name),
        };
        Assert.Equal(expected, result);
        // Changing ResPath must not move the script folder, which does not lie below it.
        AssetPathTools.ResPath = "Other/";
        Assert.Equal("Assets/Lua/x", AssetPathTools.GetLuaPath("x"));
    }

    public override void Dispose()
    {
        _paths.Dispose();
        base.Dispose();
        // A file that is still open makes the deletion throw IOException; the folder is then left
        // behind and the test result stands.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}
