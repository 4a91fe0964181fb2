/*
 * Runs Lua source that uses engine facilities such as scene objects, tweens, time, settings,
 * logging and audio, then checks the effect from C#, or reads a value back through Eval. Globals
 * set by one DoString stay for later ones in the same test, because they share the environment
 * built by the LuaTest constructor. Frames are advanced by hand, so tween and frame-count results
 * depend on the steps given here.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class EngineFacilityTests : LuaTest
{
    [Fact]
    public void Scripts_build_scene_objects_find_components_and_tween_them()
    {
        Env.DoString("""
            hero = Engine.SceneObject("hero")
            cam = hero:AddComponent(Engine.Camera)
            found = hero:GetComponent(Engine.Camera) == cam
            hero.Transform.Position = Engine.Vector3(1, 2, 3)
            Engine.Tweens.Move(hero.Transform, Engine.Vector3(3, 2, 3), 1):SetEase(Engine.Ease.Linear)
            """);
        Assert.Equal(true, Env.GetGlobal("found"));
        // The expected 2 leaves no room for progress from this short frame: two steps of 0.25 give
        // 1 + 2 * 0.5 = 2, while 0.51 seconds would give 2.02 and fail at three decimals.
        Frame(0.01f);
        Frames(2, 0.25f);
        var hero = SceneObject.Find("hero")!;
        Assert.Equal(2f, hero.Transform.Position.X, 3);
        Env.DoString("killed = Engine.Tweens.KillTweens(hero.Transform)");
        Assert.Equal(1L, Env.GetGlobal("killed"));
    }

    [Fact]
    public void Platform_facilities_are_reachable()
    {
        Frames(3);
        // Lua integers come back boxed as long, so the expected value must be 3L; a boxed int
        // would not compare equal.
        Assert.Equal(3L, Eval("Engine.Time.FrameCount"));
        Env.DoString("Engine.Time.TimeScale = 0.5 Engine.QualitySettings.Level = 0 Engine.Application.TargetFrameRate = 60");
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal("Low", QualitySettings.LevelName);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal((long)Environment.ProcessorCount, Eval("Engine.SystemInfo.ProcessorCount"));
        Env.DoString("Engine.Profiler.BeginSample('work') Engine.Profiler.EndSample()");
        Assert.Equal(1L, Eval("Engine.Profiler.GetSampleCount('work')"));
        Env.DoString("Engine.Log.Warning('from a script')");
        Assert.True(Logs.Contains("from a script"));
        Env.DoString("""
            local o = Engine.SceneObject("speaker")
            src = o:AddComponent(Engine.AudioSource)
            src.Volume = 2
            src.Loop = true
            """);
        var source = SceneObject.Find("speaker")!.GetComponent<AudioSource>()!;
        // The script wrote a volume of 2 and 1 is read back, so the setter limits the value to 1.
        Assert.Equal((1f, true), (source.Volume, source.Loop));
        Assert.Equal(new Vector3(0, 0, 1), (Vector3)Env.GetGlobal("Engine.Vector3.Forward")!);
    }
}
