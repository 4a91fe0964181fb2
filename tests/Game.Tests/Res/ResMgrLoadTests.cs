/*
 * Loads prefabs, sounds and text through the resource manager, both from Lua and from C#, and
 * checks the callbacks, the path rules and the memory clean-up. StartPacked builds the sample
 * content, opens it as an offline package and starts a game whose main script only creates the
 * calls table. Loads finish while frames run, so each test pumps frames until a callback or task
 * is done. The last test starts from loose files without that package.
 */
using Engine;

namespace Game.Tests;

/// <summary>The resource manager's loads against the sample content, read offline from a packed copy.</summary>
public sealed class ResMgrLoadTests : ResMgrTest
{
    /// <summary>
    /// Runs frames until the task is done, since blocking on it would stop the frames it needs.
    /// GetResult then rethrows a failure as it is, not wrapped in an AggregateException.
    /// </summary>
    static T Await<T>(Task<T> task)
    {
        FramesUntil(() => task.IsCompleted, 10, "the load");
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_missing_template_calls_back_once_with_null_and_the_callers_data_and_path_untouched()
    {
        var res = StartPacked();
        // Lua compares tables by identity, so data == token holds only if the very same table
        // comes back.
        Lua(res, """
            token = {}
            Game.ResMgr.Instance:LoadTemplate("Prefabs/Missing.prefab", function(data, path, obj)
                calls[#calls + 1] = { same = data == token, path = path, null = obj == nil }
            end, token)
            """);
        FramesUntil(() => res.m_LuaEnv!.Run("return #calls", "n") is 1L, 10, "the callback");
        // The extra frames give a wrong second callback time to arrive before the calls are
        // counted.
        Frames(5);
        Assert.Equal("1 true Prefabs/Missing.prefab true",
            res.m_LuaEnv!.Run("local c = calls[1] return #calls .. ' ' .. tostring(c.same) .. ' ' .. c.path .. ' ' .. tostring(c.null)", "calls"));
        Assert.Contains("[AssetHandleTools] Failed to load asset: Assets/Res/Prefabs/Missing.prefab", Logs.OfType(LogType.Warning));
    }

    [Fact]
    public void A_template_loads_is_instantiated_and_given_back_and_a_sound_loads_as_a_clip()
    {
        var res = StartPacked();
        // The template is given back right after the instance is made, and the instance must still
        // be usable afterwards.
        Lua(res, """
            local res = Game.ResMgr.Instance
            res:LoadTemplate("Prefabs/Banner.prefab", function(data, path, template)
                banner = template:Instantiate()
                res:UnloadAsset(template)
            end, nil)
            res:LoadSoundRes("Sound/click.wav", function(data, path, clip) click = clip end, nil)
            res:LoadSoundRes("Sound/title.ogg", function(data, path, clip) music = clip end, nil)
            """);
        FramesUntil(() => Global(res, "banner") is not null && Global(res, "click") is not null && Global(res, "music") is not null, 10, "the loads");
        Assert.Equal("Banner", ((SceneObject)Global(res, "banner")!).Name);
        var click = (AudioClip)Global(res, "click")!;
        var music = (AudioClip)Global(res, "music")!;
        Assert.InRange(click.Length, 0.079f, 0.081f);
        Assert.InRange(music.Length, 7.9f, 8.1f);
        Assert.Equal(22050, music.Frequency);
        Assert.Equal(0, AssetHandleTools.GetLoadingCount());
    }

    [Fact]
    public void A_full_location_loads_as_given_and_a_relative_path_gets_the_prefix_even_when_it_has_it()
    {
        var res = StartPacked();
        const string Location = "Assets/Res/Config/heroes.json";
        // LoadAssetAsync takes the full location. LoadAssetWithType puts Assets/Res/ in front of
        // whatever it gets, so the same string ends up with the prefix twice and is not found.
        Assert.IsType<TextAsset>(Await(res.LoadAssetAsync(Location, typeof(TextAsset))));

        EngineObject? got = null;
        // A separate flag is needed because got is null both before the callback and after a
        // failed load.
        bool called = false;
        res.LoadAssetWithType<TextAsset>(Location, (data, path, obj) => { called = true; got = obj; }, null);
        FramesUntil(() => called, 10, "the callback load");
        Assert.Null(got);
        Assert.Contains("[AssetHandleTools] Failed to load asset: Assets/Res/Assets/Res/Config/heroes.json", Logs.OfType(LogType.Warning));
    }

    [Fact]
    public void The_memory_clean_up_comes_by_whole_seconds_of_its_interval_and_unloads_what_was_given_back()
    {
        var res = StartPacked();
        // 1500 ms counts as 1 s: a clean-up in the first frame more than a second after the last.
        Lua(res, "Game.ResMgr.Instance.m_ResGCInterval = 1500");
        // Waiting for one clean-up first gives the interval a known start.
        float first = NextCleanUp(res);
        var heroes = Await(res.LoadAssetAsync("Assets/Res/Config/heroes.json", typeof(TextAsset)))!;
        res.UnloadAsset(heroes);
        Frame();
        // Giving an asset back does not unload it at once; it lives on until the next clean-up.
        Assert.True(heroes.IsAlive);

        float second = NextCleanUp(res);
        Frame();
        Assert.False(heroes.IsAlive);
        // The clean-up needs more than one second and comes in the next frame after that, so the
        // gap is at most one frame of 1/60 s longer, with 0.001 s left for float rounding.
        Assert.InRange(second - first, 1f, 1f + 1 / 60f + 1e-3f);
    }

    /// <summary>
    /// Detects a clean-up by the change of m_LastGCTime and returns the new time.
    /// </summary>
    static float NextCleanUp(ResMgr res)
    {
        float last = res.m_LastGCTime;
        FramesUntil(() => res.m_LastGCTime != last, 10, "a memory clean-up");
        return res.m_LastGCTime;
    }

    [Fact]
    public void Without_the_asset_system_loads_say_so_and_call_nobody()
    {
        // Two loads by two different methods, so the message is expected twice, and the callback
        // must leave called at false.
        WriteScript("main.lua", "called = false\nGame.ResMgr.Instance:LoadTemplate('Prefabs/Banner.prefab', function() called = true end, nil)\ntask = Game.ResMgr.Instance:LoadAssetAsync('Assets/Res/x.png', Engine.Texture2D)");
        var res = StartGame(Scripts);
        Frames(3);
        Assert.Equal(false, Global(res, "called"));
        Assert.Equal(2, Logs.Count("LoadEditorAsset只能在编辑器下使用！"));
    }

}
